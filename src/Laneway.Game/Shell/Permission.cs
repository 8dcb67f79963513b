using System.Globalization;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Shell;

/// <summary>
/// The age and ad-personalisation dialog: page 1 asks the age on a slider; from 16 up, the
/// next pages ask whether advertisements may be personalised. Its outcome is stored and
/// handed to the advertising controller. The copy asked at start-up has no way to close without
/// a choice; a copy the settings open (<see cref="canCancel"/>) has a Cancel, which the back
/// key presses, that leaves everything as stored. It is hidden, not destroyed, when it closes.
/// </summary>
public sealed class Permission : Component
{
    /// <summary>Below this age pages 2 and 3 are skipped: the ads are not personalised.</summary>
    public const long ConsentAge = 16;

    public SceneObject? slider;
    public SceneObject? age;
    public SceneObject? part1;
    public SceneObject? part2;
    public SceneObject? part3;

    /// <summary>The Cancel buttons of pages 1 and 2, shown only when the dialog can be cancelled.</summary>
    public SceneObject[] cancelButtons = [];

    /// <summary>Opened from the settings: the player may change their mind and cancel.</summary>
    public bool canCancel;

    /// <summary>The age stored when the dialog opened: the slider stores as it moves, a cancel puts it back.</summary>
    private long ageWhenOpened;

    public void SelectPart1()
    {
        var a = DataSaver.GetAge();
        SetAgeText(a.ToString(CultureInfo.InvariantCulture));
        slider?.GetComponent<CanvasSlider>()?.SetWithoutNotify(a);
        Show(part1);
    }

    public void UpdateAge()
    {
        var value = slider?.GetComponent<CanvasSlider>()?.Value ?? 0f;
        var a = float.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
        SetAgeText(a >= 100 ? "100+" : a.ToString(CultureInfo.InvariantCulture));
        DataSaver.SetAge(a);
    }

    public void SelectPart2()
    {
        if (DataSaver.GetAge() < ConsentAge)
        {
            SelectFinish(true);
            return;
        }

        Show(part2);
    }

    public void SelectPart3()
    {
        if (DataSaver.GetAge() < ConsentAge)
        {
            SelectFinish(true);
            return;
        }

        Show(part3);
    }

    /// <summary>Stores the choice (true: non-personalised ads) and closes the dialog.</summary>
    public void SelectFinish(bool isNPA)
    {
        // The advertising controller reads both keys: they are written before it is told.
        DataSaver.SetIsNPA(isNPA);
        DataSaver.SetIsToggleTA(!isNPA);
        AdController.UpdateConfig();
        Scene.FindFirst<Settings>()?.SetToggleTA(!isNPA);
        var tutorial = Scene.FindFirst<ControlDetails>();
        if (tutorial is not null && !Checker.isControlAnimShown)
        {
            tutorial.StartAnimation();
            Checker.isControlAnimShown = true;
        }

        CloseNow();
    }

    /// <summary>
    /// Closes the dialog leaving everything as it was stored before it opened: the age the slider
    /// changed is put back and the settings' switch shows the stored choice again.
    /// </summary>
    public void Cancel()
    {
        if (!canCancel)
        {
            return;
        }

        DataSaver.SetAge(ageWhenOpened);
        Scene.FindFirst<Settings>()?.SetToggleTA(DataSaver.IsToggleTA());
        Object.SetActive(false);
    }

    protected override void OnCreated()
    {
        ageWhenOpened = DataSaver.GetAge();
        foreach (var button in cancelButtons)
        {
            button.SetActive(canCancel);
        }

        var control = slider?.GetComponent<CanvasSlider>();
        if (control is not null)
        {
            control.Changed += _ => UpdateAge();
        }

        SelectPart1();
    }

    private void CloseNow()
    {
        Object.SetActive(false);
        DataSaver.SetIsOnceOpened(true);
    }

    private void SetAgeText(string text)
    {
        var label = age is null ? null : GameObjects.FindText(age);
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private void Show(SceneObject? page)
    {
        part1?.SetActive(ReferenceEquals(page, part1));
        part2?.SetActive(ReferenceEquals(page, part2));
        part3?.SetActive(ReferenceEquals(page, part3));
    }
}
