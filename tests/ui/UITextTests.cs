/*
 * Writes a label twice, through SetText or the Text property, and checks its characters, string
 * and Version after the second write. The rows mix both ways, so an equal value must be recognised
 * across them.
 */
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Tests.UI;

/// <summary>A text written as characters reads back the same as one written as a string, and changes count alike.</summary>
public class UITextTests
{
    static void Write(UIText t, string value, bool asCharacters)
    {
        if (asCharacters) t.SetText(value.AsSpan());
        else t.Text = value;
    }

    [Theory]
    [InlineData(false, true, "12 / 90", false)]
    [InlineData(true, false, "12 / 90", false)]
    [InlineData(true, true, "12 / 90", false)]
    [InlineData(true, true, "11 / 90", true)]
    [InlineData(true, false, "11 / 90", true)]
    [InlineData(false, true, "", true)]
    [InlineData(true, true, "a longer text than the first buffer held", true)]
    public void Writing_as_characters_or_as_a_string_shows_the_same_and_only_a_change_counts(bool firstAsCharacters, bool secondAsCharacters, string second, bool changes)
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        var t = new SceneObject("Label").AddComponent<UIText>();
        Write(t, "12 / 90", firstAsCharacters);
        // Taken after the first write, so only the second one is judged.
        int version = t.Version;
        Write(t, second, secondAsCharacters);
        // "11 / 90" is as long as "12 / 90", so comparing lengths alone would miss that change; an
        // equal text must leave the version as it was.
        Assert.Equal(changes ? version + 1 : version, t.Version);
        Assert.True(t.Chars.SequenceEqual(second.AsSpan()));
        Assert.Equal(second, t.Text);
        // Asking for the string changes nothing.
        Assert.Equal(changes ? version + 1 : version, t.Version);
    }
}
