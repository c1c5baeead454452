/*
 * Pins down how JsonUtility turns JSON text into an object's fields and back, with the private
 * Record class as the target in both directions. Reading is checked for matching by exact name and
 * type, and for refusing text that is not an object or that repeats a member. Writing is checked
 * for field order and for leaving nulls out.
 */
using Overprint.Engine.Serialization;
using Xunit;

namespace Overprint.Engine.Tests.Serialization;

public sealed class JsonUtilityTests
{
    [Theory]
    [InlineData("""{"Text":"a","Number":3,"Flag":true}""", "a", 3, true)]
    [InlineData("""{"Text":5,"Number":"x","Flag":null}""", null, 0, false)] // mistyped members stay as they were
    [InlineData("""{"text":"lower","Other":1}""", null, 0, false)]           // names are exact; unknown ones ignored
    [InlineData("{}", null, 0, false)]
    public void MembersMapOntoFieldsByExactNameAndType(string json, string? text, int number, bool flag)
    {
        var record = JsonUtility.FromJson<Record>(json);

        Assert.NotNull(record);
        Assert.Equal(text, record.Text);
        Assert.Equal(number, record.Number);
        Assert.Equal(flag, record.Flag);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("")]
    [InlineData("""{"Text":"a","Text":"b"}""")] // a member given twice
    public void TextThatIsNotAnObjectGivesNothing(string json)
    {
        // Both entry points must agree on a refusal: FromJson shows it by null alone, TryFromJson
        // by false and a non-empty message.
        Assert.Null(JsonUtility.FromJson<Record>(json));
        Assert.False(JsonUtility.TryFromJson<Record>(json, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void WritingIsCompactInFieldOrderAndLeavesAbsentValuesOut()
    {
        var json = JsonUtility.ToJson(new Record { Text = "t", Number = 2 });

        Assert.Equal("""{"Text":"t","Number":2,"Flag":false}""", json);
        // Only the null Text is dropped; zero and false are still written.
        Assert.Equal("""{"Number":0,"Flag":false}""", JsonUtility.ToJson(new Record()));
    }

#pragma warning disable CS0649 // set by the JSON reader
    private sealed class Record
    {
        /// <summary>
        /// The writing test expects members in this declaration order, so reordering the fields
        /// breaks its comparison.
        /// </summary>
        public string? Text;
        public int Number;
        public bool Flag;
    }
#pragma warning restore CS0649
}
