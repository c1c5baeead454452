/*
 * Pins down how MetadataEntity.FromJSON reads recognition text into a record and how ToJSON writes
 * it back. Blank text and an empty object give a record with its four fields null, a readable
 * object gives its string members, and text that is not a readable object gives a null record. A
 * caller therefore has to check for a null record before reading fields, and for null fields after
 * that.
 */
using Overprint.App.Recognition;
using Xunit;

namespace Overprint.App.Tests.Recognition;

public sealed class MetadataEntityTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n\t \r\n")]
    [InlineData("{}")]
    public void BlankTextOrAnEmptyObjectGivesARecordWithEveryFieldAbsent(string? json)
    {
        var entity = MetadataEntity.FromJSON(json);

        Assert.NotNull(entity);
        AssertFields(entity, null, null, null, null);
    }

    /// <summary>
    /// An absent member and an empty one stay apart: a missing Value reads as null, while a Value
    /// of "" reads as "".
    /// </summary>
    [Theory]
    [InlineData("""{"Type":"Vimeo","Value":"76979871"}""", "Vimeo", "76979871", null, null)]
    [InlineData("""{"AssetName":"Robot","Type":"AssetBundle","BundleName":"robots"}""", "AssetBundle", null, "robots", "Robot")]
    [InlineData("""{"Type":"Vimeo","Value":"1","Extra":"x","Nested":{"Type":"no"}}""", "Vimeo", "1", null, null)] // other members are ignored
    [InlineData("""{"type":"Vimeo","VALUE":"1"}""", null, null, null, null)]                                       // names are exact
    [InlineData("""{ "Type" : "Vimeo" ,  "Value" : "" }""", "Vimeo", "", null, null)]
    public void MembersMapOntoTheFieldsOfTheSameName(string json, string? type, string? value, string? bundleName, string? assetName)
    {
        var entity = MetadataEntity.FromJSON(json);

        Assert.NotNull(entity);
        AssertFields(entity, type, value, bundleName, assetName);
    }

    /// <summary>
    /// A wrong type costs that one member, not the record: the number 76979871 is not turned into
    /// text, and Type still reads Vimeo.
    /// </summary>
    [Theory]
    [InlineData("""{"Type":"Vimeo","Value":76979871}""")]
    [InlineData("""{"Type":"Vimeo","Value":null}""")]
    [InlineData("""{"Type":"Vimeo","Value":{"id":"1"}}""")]
    [InlineData("""{"Type":"Vimeo","Value":["1"]}""")]
    [InlineData("""{"Type":"Vimeo","Value":true}""")]
    public void AMemberOfAnotherJsonTypeIsTreatedAsAbsent(string json)
    {
        var entity = MetadataEntity.FromJSON(json);

        Assert.NotNull(entity);
        AssertFields(entity, "Vimeo", null, null, null);
    }

    /// <summary>
    /// The JSON word null gives a null record, whereas a null string reference gives an empty one.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"Type":"Vimeo" """)]
    [InlineData("""["Vimeo"]""")]
    [InlineData("\"Vimeo\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("""{"Type":"Vimeo","Type":"AssetBundle"}""")] // a member given twice
    public void TextThatIsNotAReadableObjectGivesNothing(string json)
    {
        Assert.Null(MetadataEntity.FromJSON(json));
    }

    [Fact]
    public void DeeplyNestedTextGivesNothingWithoutThrowing()
    {
        // The brackets balance, and a shallow array would just leave its field null, so the null
        // record expected here comes from the depth of 5000.
        var json = "{\"Type\":" + new string('[', 5000) + new string(']', 5000) + "}";

        Assert.Null(MetadataEntity.FromJSON(json));
    }

    [Fact]
    public void WritingACompactObjectInFieldOrderGivesItBack()
    {
        const string json = """{"Type":"AssetBundle","Value":"v","BundleName":"robots","AssetName":"Robot"}""";

        // Compares text, not fields, so member order and the lack of spaces count too.
        Assert.Equal(json, MetadataEntity.FromJSON(json)!.ToJSON());
    }

    [Fact]
    public void WritingFollowsFieldOrderAndLeavesAbsentFieldsOut()
    {
        var entity = new MetadataEntity("Vimeo", "42", null, "a");

        Assert.Equal("""{"Type":"Vimeo","Value":"42","AssetName":"a"}""", entity.ToJSON());
        Assert.Equal("{}", new MetadataEntity().ToJSON());
    }

    [Fact]
    public void TheFullConstructorAssignsTheFieldsInOrder()
    {
        // Four different values make a swap of two string parameters show up.
        AssertFields(new MetadataEntity("t", "v", "b", "a"), "t", "v", "b", "a");
        AssertFields(new MetadataEntity(), null, null, null, null);
    }

    private static void AssertFields(MetadataEntity entity, string? type, string? value, string? bundleName, string? assetName)
    {
        Assert.Equal(type, entity.Type);
        Assert.Equal(value, entity.Value);
        Assert.Equal(bundleName, entity.BundleName);
        Assert.Equal(assetName, entity.AssetName);
    }
}
