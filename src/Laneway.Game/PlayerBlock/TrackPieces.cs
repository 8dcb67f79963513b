using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Physics;

namespace Laneway.Game.PlayerBlock;

/// <summary>A jump pad: passing through it arms the block's leap, or makes the leap at once.</summary>
public sealed class Charger : Component
{
    /// <summary>Upward speed given to the block's leap.</summary>
    public float JumpSpeed;

    /// <summary>The pad makes the leap itself, once.</summary>
    public bool ForceJump;

    protected override void OnTriggerEntered(Contact contact)
    {
        if (contact.Other.Tag != "Player")
        {
            return;
        }

        var control = contact.Other.GetComponent<BlockControl>();
        if (control is null)
        {
            return;
        }

        control.jumpVelocity = JumpSpeed;
        control.isReadyStabilization = true;
        if (ForceJump)
        {
            GameLog.logList.Add("Force leap");
            control.Jump();
            control.isLastJump = true;
            ForceJump = false;
        }
    }
}

/// <summary>The end-of-road piece: it shows the leap hint in the first three levels.</summary>
public sealed class EndPath : Component
{
    public SceneObject? promptLeap;

    protected override void OnCreated() => promptLeap?.SetActive(DailyChallenge.LevelInPlay() <= 3);
}

/// <summary>A piece that vanishes when the block passes through it.</summary>
public sealed class Box : Component
{
    protected override void OnTriggerEntered(Contact contact) => TrackPiece.VanishFor(this, contact);
}

/// <summary>A piece that vanishes when the block passes through it.</summary>
public sealed class PickUp : Component
{
    protected override void OnTriggerEntered(Contact contact)
    {
        if (contact.Other.Tag == "Player")
        {
            Scene.FindFirst<FeelDirector>()?.PickedUp();
        }

        TrackPiece.VanishFor(this, contact);
    }
}

/// <summary>A gate that moves the level flow on to the next level number, in memory only.</summary>
public sealed class Finisher : Component
{
    protected override void OnContactBegun(Contact contact)
    {
        if (contact.Other.Tag != "Player")
        {
            return;
        }

        // A daily challenge has one level only.
        var maker = Scene.FindFirst<Maker>();
        if (maker is not null && DailyChallenge.Active is null)
        {
            // At the top the number cannot change, so the controller would never see a new
            // level: ask for the top level to be built again, as the next-level path does.
            if (maker.level == long.MaxValue)
            {
                Maker.retry = true;
            }

            maker.level = Saturating.Increment(maker.level);
        }
    }
}

/// <summary>Contact plate of a moving obstacle: "Move" on the plate's grandparent while the block touches it.</summary>
public sealed class L12O2_P2 : Component
{
    protected override void OnContactBegun(Contact contact) => TrackPiece.Move(contact, Object.Parent?.Parent, true);

    protected override void OnContactEnded(Contact contact) => TrackPiece.Move(contact, Object.Parent?.Parent, false);
}

/// <summary>Contact plate of a moving obstacle: "Move" on the plate's grandparent while the block touches it.</summary>
public sealed class L12O3_P2 : Component
{
    protected override void OnContactBegun(Contact contact) => TrackPiece.Move(contact, Object.Parent?.Parent, true);

    protected override void OnContactEnded(Contact contact) => TrackPiece.Move(contact, Object.Parent?.Parent, false);
}

/// <summary>Contact plate of a moving obstacle: "Move" on the plate's parent while the block touches it.</summary>
public sealed class L12O4_P7 : Component
{
    protected override void OnContactBegun(Contact contact) => TrackPiece.Move(contact, Object.Parent, true);

    protected override void OnContactEnded(Contact contact) => TrackPiece.Move(contact, Object.Parent, false);
}

/// <summary>A marker with a replaceable text.</summary>
public sealed class ArrowGap : Component
{
    /// <summary>Holds the marker's text.</summary>
    public SceneObject? gapText;

    /// <summary>Shows <paramref name="gap"/> on the marker; <paramref name="text"/> is not used.</summary>
    public void ChangeTextTo(string gap, string? text = null)
    {
        _ = text;
        var label = gapText?.GetComponent<TextLabel>();
        if (label is not null)
        {
            label.Text = gap;
        }
    }
}

internal static class TrackPiece
{
    public const string MoveParameter = "Move";

    public static void VanishFor(Component piece, Contact contact)
    {
        if (contact.Other.Tag == "Player" && piece.Object.Scene is not null)
        {
            piece.Scene.Destroy(piece.Object);
        }
    }

    public static void Move(Contact contact, SceneObject? animated, bool on)
    {
        if (contact.Other.Tag == "Player")
        {
            animated?.GetComponent<Animator>()?.SetBool(MoveParameter, on);
        }
    }
}
