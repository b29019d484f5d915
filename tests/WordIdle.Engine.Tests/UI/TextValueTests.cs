/*
 * Checks that a label can take its text from a character buffer without allocating, building a
 * string when Value is read and keeping it until the text changes.
 */
namespace WordIdle.Engine.Tests.UI;

[Collection(AllocationCollection.Name)]
public class TextValueTests
{
    [Fact]
    public void Text_set_from_characters_reads_back_as_set_and_allocates_only_when_its_string_is_read()
    {
        var label = new Text();
        label.SetValue("$12 ");
        Assert.Equal("$12 ", label.Value);
        Assert.Same(label.Value, label.Value);          // made once per change

        Span<char> chars = stackalloc char[16];
        "$13 ".CopyTo(chars);
        label.SetValue(chars[..4]);                     // warm: the label's buffer exists
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            chars[2] = (char)('0' + i % 10);
            label.SetValue(chars[..4]);                 // changed, unread: no string
            label.SetValue(chars[..4]);                 // unchanged: nothing
            Assert.True(label.Chars.SequenceEqual(chars[..4]));
        }
        // Measured before Value is read, because that read creates the string. Chars was compared
        // in the loop, so viewing the characters must be free as well.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("$19 ", label.Value);

        label.Value = "plain";
        Assert.Equal("plain", label.Chars.ToString());
        label.SetValue("plain");
        Assert.Same("plain", label.Value);              // the same text keeps the string it has
        label.SetValue("");
        Assert.Equal("", label.Value);
        label.Value = null!;
        // Null is stored as empty text, so readers needn't check for it.
        Assert.Equal("", label.Value);
    }
}
