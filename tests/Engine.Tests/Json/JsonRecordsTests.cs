/*
 * Pins down how JSON text is read into plain classes: which names match, what happens to the rest,
 * and how errors are reported. The throwing and the non-throwing entry points are run on the same
 * bad input and must agree.
 */
namespace Engine.Tests.Json;

public class JsonRecordsTests
{
    public sealed class Quote
    {
        public string? text;
        public int id;
        public string? Author { get; set; }
        public List<int>? tags;
    }

    [Fact]
    public void Members_match_by_exact_name_fields_and_properties_alike_and_unknown_members_are_ignored()
    {
        // The differently cased names come after the exact ones, so a reader that ignored case
        // would overwrite "Ann" and "Hi".
        var q = JsonRecords.Parse<Quote>("""{ "text": "Hi", "id": 7, "Author": "Ann", "author": "lower", "TEXT": "upper", "extra": {"a": [1]}, "tags": [1, 2] }""");

        Assert.Equal("Hi", q.text);
        Assert.Equal(7, q.id);
        Assert.Equal("Ann", q.Author);
        Assert.Equal([1, 2], q.tags);
    }

    [Fact]
    public void A_member_spelt_in_another_case_is_left_at_its_default()
    {
        var q = JsonRecords.Parse<Quote>("""{ "Text": "Hi", "ID": 7, "author": "Ann" }""");

        Assert.Null(q.text);
        // A name that does not match is no error; the number just keeps its zero.
        Assert.Equal(0, q.id);
        Assert.Null(q.Author);
    }

    [Fact]
    public void A_list_of_records_reads_too()
    {
        var list = JsonRecords.Parse<List<Quote>>("""[{"id": 1}, {"id": 2}]""");

        Assert.Equal([1, 2], list.Select(q => q.id));
    }

    /// <summary>
    /// The rows cover cut-off text, a wrong type, a number too large for int, and blank input. A
    /// bare null is valid JSON but is refused as well, so a successful parse never hands back null.
    /// </summary>
    [Theory]
    [InlineData("{ \"text\": ")]
    [InlineData("{ \"text\": \"a\" ")]
    [InlineData("[1, 2")]
    [InlineData("{ \"id\": \"seven\" }")]
    [InlineData("{ \"id\": 1e999 }")]
    [InlineData("{ 'text': 'single quotes' }")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>Not found</html>")]
    public void Malformed_or_mismatched_input_is_a_reader_error_with_a_message(string json)
    {
        var error = Assert.Throws<JsonReaderError>(() => JsonRecords.Parse<Quote>(json));

        Assert.Contains("Quote", error.Message);
        Assert.False(JsonRecords.TryParse<Quote>(json, out var value, out var message));
        Assert.Null(value);
        Assert.Equal(error.Message, message);
    }

    [Fact]
    public void A_reader_error_says_where_the_input_went_wrong()
    {
        var error = Assert.Throws<JsonReaderError>(() => JsonRecords.Parse<Quote>("{\n  \"id\": 1,\n  \"text\": nope\n}"));

        // Lines count from 1: the bad word follows two line breaks.
        Assert.Equal(3, error.Line);
        Assert.Contains("line 3", error.Message);
    }
}
