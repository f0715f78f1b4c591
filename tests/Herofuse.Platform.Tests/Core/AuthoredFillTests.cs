/*
 * Checks that AuthoredFields.FillFrom copies a value only where both sides mark a member of the
 * same name and type as Authored, and returns the names of the target's other authored members.
 */
namespace Herofuse.Platform.Tests.Core;

public class AuthoredFillTests
{
    private sealed class Settings
    {
        [Authored] public string? Unit { get; set; }
        [Authored] public bool Banner { get; set; }
        [Authored] public int Count { get; set; }
        public string? NotAuthored { get; set; }
    }

    private sealed class Target
    {
        [Authored] public string? Unit;
        /// <summary>
        /// Starts as true so that the copied false is visible; a false default would pass without
        /// any copy.
        /// </summary>
        [Authored] public bool Banner = true;
        [Authored] public string? Count;        // same name, other type
        [Authored] public string? NotAuthored;  // the source has it, but not as a setting
        [Authored] public string? Absent = "kept";
    }

    [Fact]
    public void Fills_same_named_settings_and_names_those_it_could_not()
    {
        var t = new Target();
        var missing = AuthoredFields.FillFrom(t, new Settings { Unit = "u", Banner = false, Count = 3, NotAuthored = "x" });
        Assert.Equal(("u", false), (t.Unit, t.Banner));
        Assert.Equal(["Count", "NotAuthored", "Absent"], missing);
        // Members that could not be filled keep what they held, including the preset text in
        // Absent.
        Assert.Equal((null, null, "kept"), (t.Count, t.NotAuthored, t.Absent));
    }
}
