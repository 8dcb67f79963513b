/*
 * Checks the arithmetic of window placement without opening a window: First picks a size and
 * position from a work area, and Restore fits a stored place to the screens present. Boxes are
 * written as x,y,width,height text, the form ScreenBox parses and prints.
 */
namespace Laneway.Desktop.Tests;

public sealed class WindowPlacementTests
{
    /// <summary>
    /// For 1366x768, 90 % of the height is 691.2, so 691; 9/16 of that gives 388, and centring
    /// gives 489,38. In the 600x3000 area the width is the limit: 540 wide, so 960 high.
    /// </summary>
    public static TheoryData<string, string> FirstWindows => new()
    {
        // work area -> the largest 9:16 window in 90 % of it, centred
        { "0,0,1366,768", "489,38,388,691" },
        { "0,0,1920,1080", "687,54,546,972" },
        { "0,32,1920,1048", "695,84,530,943" },
        { "0,0,1280,1024", "381,51,518,921" },
        { "1920,0,2560,1440", "2835,72,729,1296" },
        { "0,0,600,3000", "30,1020,540,960" },
    };

    [Theory]
    [MemberData(nameof(FirstWindows))]
    public void The_first_window_is_the_largest_portrait_one_in_ninety_percent_of_the_work_area(string area, string expected)
    {
        var workArea = ScreenBox.Parse(area)!.Value;
        var first = WindowPlacement.First(workArea);
        Assert.Equal(expected, first.ToString());
        Assert.True(first.Width * 16 <= first.Height * 9 + 16 && first.Height * 9 <= first.Width * 16 + 16, "9:16");
        // A box equal to its own intersection with the work area lies wholly inside it.
        Assert.Equal(first, first.Intersect(workArea));
    }

    private static readonly ScreenBox Left = new(0, 0, 1920, 1040);
    private static readonly ScreenBox Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// The place at 2700 would end at 3300, past the right screen's edge at 3200, so it moves to
    /// 2600. The one at 3000 has only 200 of its 600 pixels on a screen and gets the left screen's
    /// first window, as do unreadable texts and an empty box.
    /// </summary>
    public static TheoryData<string, string> Restores => new()
    {
        // stored place -> where the window opens with the two screens above (left is the main one)
        { "100,50,540,960", "100,50,540,960" },
        { "2000,20,600,900", "2000,20,600,900" },
        { "2700,20,600,900", "2600,20,600,900" },
        { "3000,20,600,900", "697,52,526,936" },
        { "100,500,540,960", "100,80,540,960" },
        { "-200,0,540,960", "0,0,540,960" },
        { "100,0,1000,2000", "100,0,1000,1040" },
        { "5000,0,540,960", "697,52,526,936" },
        { "-2000,-2000,540,960", "697,52,526,936" },
        { "", "697,52,526,936" },
        { "1,2,3", "697,52,526,936" },
        { "a,b,c,d", "697,52,526,936" },
        { "0,0,0,0", "697,52,526,936" },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void A_stored_place_comes_back_moved_onto_its_screen_or_the_first_window_when_its_screen_is_gone(string stored, string expected)
    {
        Assert.Equal(expected, WindowPlacement.Restore(ScreenBox.Parse(stored), [Left, Right], Left).ToString());
    }

    [Fact]
    public void A_place_is_stored_as_text_and_read_back()
    {
        // The negative x checks that the sign survives the round trip.
        var place = new ScreenBox(-12, 40, 388, 691);
        Assert.Equal("-12,40,388,691", place.ToString());
        Assert.Equal(place, ScreenBox.Parse(place.ToString()));
    }
}
