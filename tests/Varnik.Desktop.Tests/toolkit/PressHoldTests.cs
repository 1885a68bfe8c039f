using Microsoft.Xna.Framework;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>
/// The long presses' shared core, stepped as the editor rows step it (0.6 s, still within 16 pixels): a finger
/// path of (x offset, seconds) steps decides whether the hold completes, and it completes once.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class PressHoldTests
{
    static readonly Point Start = new(200, 300);

    /// <summary>Steps of 1/60 s; a step's x offset is where the finger is then, null: lifted.</summary>
    static int Completions(Func<double, int?> fingerAt, double seconds, bool accepted = true)
    {
        var hold = new PressHold(RowLongPress.HoldSeconds);
        int done = 0;
        const float step = 1 / 60f;
        for (double t = 0; t < seconds; t += step)
        {
            Time.Advance(step);
            int? x = fingerAt(t);
            Point? touch = x is { } dx ? new Point(Start.X + dx, Start.Y) : null;
            if (hold.Step(touch, _ => accepted, p => Vector2.Distance(p.ToVector2(), hold.Start.ToVector2()) <= RowLongPress.MaxWander)) done++;
            Assert.InRange(hold.Progress, 0, 1);
        }
        return done;
    }

    public static TheoryData<string, Func<double, int?>, int> Paths => new()
    {
        { "held still past the time", _ => 0, 1 },
        { "lifted just before the time", t => t < 0.55 ? 0 : null, 0 },
        { "a wander within the stillness", t => t < 0.3 ? 0 : 15, 1 },
        { "a wander beyond it", t => t < 0.3 ? 0 : 17, 0 },
        { "back to the start after wandering off", t => t is > 0.2 and < 0.3 ? 40 : 0, 0 },
        { "two long presses, one after the other", t => t is > 0.8 and < 0.9 ? null : 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_press_completes_once_only_when_held_still_for_its_time(string _, Func<double, int?> fingerAt, int completions) =>
        Assert.Equal(completions, Completions(fingerAt, 1.6));

    [Fact]
    public void A_press_its_owner_does_not_accept_never_completes() =>
        Assert.Equal(0, Completions(_ => 0, 1.6, accepted: false));
}
