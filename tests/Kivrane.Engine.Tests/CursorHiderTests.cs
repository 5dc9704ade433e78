using System.Numerics;
using Kivrane.Engine;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>The cursor goes after a second at rest while allowed, and comes back at once.</summary>
public sealed class CursorHiderTests
{
    // Each step: "time x allowed" (time in seconds, x the pointer's place), and whether the cursor is hidden after it.
    [Theory]
    [InlineData("0 5 y:-|0.5 5 y:-|0.99 5 y:-|1.0 5 y:H|3 5 y:H")]            // at rest through the second
    [InlineData("0 5 y:-|1.2 5 y:H|1.3 6 y:-|2.2 6 y:-|2.4 6 y:H")]           // a movement shows it and starts the second again
    [InlineData("0 5 n:-|5 5 n:-|5.5 5 y:-|6.5 5 y:H")]                       // resting in a menu does not count towards the second
    [InlineData("0 5 y:-|2 5 y:H|2.1 5 n:-|2.2 5 y:-|3.2 5 y:H")]              // a dialog shows it at once, without a movement
    public void The_cursor_hides_after_a_second_without_movement_while_allowed(string steps)
    {
        var hider = new CursorHider();
        foreach (var step in steps.Split('|'))
        {
            var (input, expected) = (step.Split(':')[0].Split(' '), step.Split(':')[1]);
            double t = double.Parse(input[0], System.Globalization.CultureInfo.InvariantCulture);
            float x = float.Parse(input[1], System.Globalization.CultureInfo.InvariantCulture);
            bool before = hider.Hidden;
            bool changed = hider.Update(t, new Vector2(x, 0), input[2] == "y");
            Assert.True(hider.Hidden == (expected == "H"), $"after '{step}' the cursor should be {(expected == "H" ? "hidden" : "shown")}");
            Assert.Equal(before != hider.Hidden, changed);
        }
    }
}
