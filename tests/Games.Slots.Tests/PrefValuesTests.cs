/*
 * Pins down how PrefValues reads loosely typed host parameters, which may arrive as boxed numbers,
 * strings, JSON elements or null. The same inputs go through separate readers for truth, integer
 * and yes/no, because their rules differ: the text "x" is true for IsTrue, yet "maybe" is false
 * for AsBool. Map lookup is checked on dictionaries and JSON objects alike.
 */
using System.Text.Json;

namespace Games.Slots.Tests;

public class PrefValuesTests
{
    /// <summary>
    /// Each row holds the input, its truth and its integer. The two results are independent: 1e30
    /// is true but exceeds the int range, so its integer is null, while 0 is false and still reads
    /// as 0.
    /// </summary>
    public static TheoryData<object?, bool, int?> Values() => new()
    {
        { null, false, null },
        { 0, false, 0 },
        { 2, true, 2 },
        { 2L, true, 2 },
        { 2.0, true, 2 },
        { "3", true, 3 },
        { "", false, null },
        { "x", true, null },
        { JsonDocument.Parse("4").RootElement, true, 4 },
        { JsonDocument.Parse("\"5\"").RootElement, true, 5 },
        { JsonDocument.Parse("null").RootElement, false, null },
        { 1e30, true, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Parameters_read_whatever_number_or_text_form_the_host_gave(object? value, bool isTrue, int? asInt)
    {
        Assert.Equal(isTrue, PrefValues.IsTrue(value));
        Assert.Equal(asInt, PrefValues.AsInt(value));
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("False", false)]
    [InlineData("true", true)]
    [InlineData(" True ", true)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("", false)]
    [InlineData("maybe", false)]
    public void Yes_no_settings_read_from_the_texts_the_host_hands_over(string text, bool expected)
    {
        Assert.Equal(expected, PrefValues.AsBool(text));
        // Serializing puts the text in JSON quotes, so the element is a JSON string and must read
        // like the plain one.
        Assert.Equal(expected, PrefValues.AsBool(JsonDocument.Parse(JsonSerializer.Serialize(text)).RootElement));
    }

    [Fact]
    public void Yes_no_settings_read_from_booleans_and_numbers()
    {
        Assert.True(PrefValues.AsBool(true));
        Assert.False(PrefValues.AsBool(false));
        Assert.True(PrefValues.AsBool(JsonDocument.Parse("true").RootElement));
        Assert.False(PrefValues.AsBool(JsonDocument.Parse("false").RootElement));
        Assert.True(PrefValues.AsBool(2));
        Assert.False(PrefValues.AsBool(0));
        Assert.False(PrefValues.AsBool(null));
    }

    [Fact]
    public void Map_entries_are_found_in_maps_of_values_of_texts_and_in_json_objects()
    {
        Assert.Equal(1, PrefValues.Entry(new Dictionary<string, object?> { ["type"] = 1 }, "type"));
        Assert.Equal("2", PrefValues.Entry(new Dictionary<string, string> { ["type"] = "2" }, "type"));
        // The entry goes through AsInt, so the check does not depend on the type the JSON number
        // comes back as.
        Assert.Equal(3, PrefValues.AsInt(PrefValues.Entry(JsonDocument.Parse("""{"type":3}""").RootElement, "type")));
        Assert.Null(PrefValues.Entry("not a map", "type"));
        Assert.True(PrefValues.IsMap(new Dictionary<string, string>()));
        Assert.False(PrefValues.IsMap(7));
    }
}
