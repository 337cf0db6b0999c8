/*
 * Pins down the text forms that the client exchanges with the backend or shows to players, without
 * starting a server. One class covers the formatting and parsing helpers and the address check,
 * one the constraints and query strings that requests carry, and one the reading of records from
 * answers. Most cases are rows of input and exact expected text, so a change to a format shows up
 * here as a changed literal.
 */
using System.Globalization;
using System.Text.Json;
using VantorAPI;
using Xunit;

namespace VantorAPI.Tests;

public class UtilityTests
{
    [Theory]
    [InlineData(2024, 3, 5, 7, 4, 9, "2024-03-05T07:04:09.000Z")]
    [InlineData(2023, 12, 31, 23, 59, 59, "2023-12-31T23:59:59.000Z")]
    [InlineData(2024, 3, 1, 0, 0, 0, "2024-03-01T00:00:00.000Z")]
    public void Dates_are_written_as_the_UTC_time_they_are(int y, int mo, int d, int h, int mi, int s, string expected)
    {
        // A time of unspecified kind is taken as UTC already and not shifted, so both kinds give
        // the same text.
        foreach (var kind in new[] { DateTimeKind.Utc, DateTimeKind.Unspecified })
            Assert.Equal(expected, VantorUtility.DateAsString(new DateTime(y, mo, d, h, mi, s, kind)));
        // The same moment is now given in other zones and must still print as UTC. For the first
        // row, the offset of -9.5 hours reads 21:34:09 on 4 March, yet the expected text remains
        // 07:04:09 on 5 March.
        var moment = new DateTimeOffset(y, mo, d, h, mi, s, TimeSpan.Zero);
        // The device clock's local time of that moment, in whatever zone this machine is.
        Assert.Equal(expected, VantorUtility.DateAsString(moment.LocalDateTime));
        Assert.Equal(expected, VantorUtility.DateAsString(moment.ToOffset(TimeSpan.FromHours(2))));
        Assert.Equal(expected, VantorUtility.DateAsString(moment.ToOffset(TimeSpan.FromHours(-9.5))));
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 75.9 gives 01:15 and 59.99 stays at 00:59. Minutes do
    /// not roll over into hours, so 3600 seconds is 60:00.
    /// </summary>
    [Theory]
    [InlineData(59.99f, "00:59")]
    [InlineData(600f, "10:00")]
    [InlineData(3600f, "60:00")]
    [InlineData(75.9f, "01:15")]
    [InlineData(0f, "00:00")]
    public void Seconds_become_minutes_and_seconds(float seconds, string expected) =>
        Assert.Equal(expected, VantorUtility.FloatAsTimeText(seconds));

    /// <summary>
    /// Days are folded into the hours, so one day and two hours is 26. A negative span gets a
    /// single sign in front and its parts are written without their own: minus 1 day, 2 hours, 3
    /// minutes and 4 seconds is -26:03:04.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, "26:03:04")]
    [InlineData(0, 0, 5, 0, "00:05:00")]
    [InlineData(0, 9, 9, 9, "09:09:09")]
    [InlineData(0, 10, 0, 0, "10:00:00")]
    [InlineData(0, -1, 0, 0, "-01:00:00")]
    [InlineData(-1, -2, -3, -4, "-26:03:04")]
    [InlineData(0, 0, 0, -5, "-00:00:05")]
    public void Spans_count_their_days_as_hours(int days, int hours, int minutes, int seconds, string expected) =>
        Assert.Equal(expected, VantorUtility.TimeAsTimeText(new TimeSpan(days, hours, minutes, seconds)));

    /// <summary>
    /// Without alpha digits a colour is opaque; with them, 80 in hexadecimal is 128 of 255.
    /// Unreadable text gives zero for alpha too, which keeps it distinct from black, whose alpha is
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    [InlineData("black", 0f, 0f, 0f, 1f)]
    [InlineData("not a colour", 0f, 0f, 0f, 0f)]
    [InlineData("#12345", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void Html_colours_parse_or_give_all_zero(string text, float r, float g, float b, float a)
    {
        var c = VantorUtility.GetColorFromString(text);
        Assert.Equal(new VantorColor(r, g, b, a), c);
    }

    [Fact]
    public void Response_count_is_count_plus_remaining()
    {
        // The two records in this page plus the five remaining make 7, the total that matches the
        // query and not the number of results in hand. Text that is not JSON counts as 0 instead
        // of throwing.
        Assert.Equal(7, VantorUtility.GetCountOfResponseItem("""{"response":{"cursor":0,"results":[{},{}],"count":2,"remaining":5}}"""));
        Assert.Equal(0, VantorUtility.GetCountOfResponseItem("not json"));
    }

    /// <summary>
    /// The text must parse back to the same float, not show each stored digit. A float cannot hold
    /// 123456789 exactly and stores 123456792; 123456790 is the shorter text that still leads back
    /// to that value.
    /// </summary>
    [Theory]
    [InlineData(1e9f, "1000000000")]
    [InlineData(1.5e10f, "15000000000")]
    [InlineData(-2e9f, "-2000000000")]
    [InlineData(123456789f, "123456790")]
    [InlineData(3e-7f, "0.0000003")]
    [InlineData(-1.25e-5f, "-0.0000125")]
    [InlineData(999999.9f, "999999.9")]
    [InlineData(0f, "0")]
    public void Large_and_small_numbers_go_out_as_decimal_text_without_exponent(float value, string expected)
    {
        Assert.Equal(expected, VantorUtility.NumberText(value));
        Assert.Equal(value, float.Parse(expected, CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("https://backend.example/", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("http://localhost:5000/", true)]
    [InlineData("http://[::1]:5000/", true)]
    [InlineData("http://192.168.1.20/", true)]
    [InlineData("http://10.0.0.7/", true)]
    [InlineData("http://172.20.0.2/", true)]
    [InlineData("http://[fd00::1]/", true)]
    [InlineData("http://172.32.0.2/", false)]
    [InlineData("http://203.0.113.5/", false)]
    [InlineData("http://backend.example/", false)]
    [InlineData("http://192.168.1.20.example/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("not an address", false)]
    public void Plain_http_is_safe_only_inside_this_machine_and_the_private_network(string url, bool safe) =>
        Assert.Equal(safe, TransportSafety.IsSafe(url));

    [Fact]
    public void Numbers_in_forms_are_invariant_decimal_text_and_booleans_capitalised()
    {
        // German formatting writes 2.5 with a comma, so the expected b=2.5 shows that the form
        // ignores the current culture. The old culture is restored in finally so that a failed
        // assertion cannot leak it into later code on this thread.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var form = new WebForm().AddField("a", 100f).AddField("b", 2.5f).AddField("c", true).AddField("d", false).AddField("e", "x y&z");
            Assert.Equal("a=100&b=2.5&c=True&d=False&e=x+y%26z", form.Encode());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}

/// <summary>
/// Checks constraints and query strings as text, since the backend sees only that text.
/// </summary>
public class WireFormTests
{
    [Fact]
    public void Ordinary_constraints_give_the_plain_array_text()
    {
        // Chained calls keep their order in the array, and a constraint without an operand, such
        // as is_not_empty, has no value key at all.
        var list = new ConstraintList().EqualTo("reference", "arena").EqualTo("activated", "true").IsNotEmpty("username");
        Assert.Equal("""[{"key":"reference","constraint_type":"equals","value":"arena"},{"key":"activated","constraint_type":"equals","value":"true"},{"key":"username","constraint_type":"is_not_empty"}]""",
            list.ToJson());
    }

    /// <summary>
    /// The third row contains text that would close its own string and begin another constraint if
    /// it were pasted in unescaped. The list must still parse to two constraints, with the search
    /// text returned unchanged as the second one's value.
    /// </summary>
    [Theory]
    [InlineData("O\"Brien")]
    [InlineData("back\\slash")]
    [InlineData("\"},{\"key\":\"appReference\",\"constraint_type\":\"not equal\",\"value\":\"x")]
    [InlineData("50% _off_ ü & ?")]
    public void A_search_text_stays_one_value_whatever_it_holds(string search)
    {
        var list = new ConstraintList().EqualTo("appReference", "arena").TextContainsWhenGiven("username", search);
        var query = new DataQuery { constraints = list }.ToQueryString();
        Assert.StartsWith("?constraints=", query);
        var json = Uri.UnescapeDataString(query["?constraints=".Length..]);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(2, doc.RootElement.GetArrayLength());
        Assert.Equal("text contains", doc.RootElement[1].GetProperty("constraint_type").GetString());
        Assert.Equal(search, doc.RootElement[1].GetProperty("value").GetString());
        // These characters must be percent-encoded in the query; a bare ampersand, for instance,
        // would end the constraints parameter early.
        Assert.DoesNotContain('"', query);
        Assert.DoesNotContain(' ', query);
        Assert.DoesNotContain('&', query);
    }

    [Fact]
    public void An_empty_search_adds_no_constraint()
    {
        // An empty text drops the whole constraint, leaving only the app reference, so the search
        // is unfiltered instead of looking for an empty name.
        var list = new ConstraintList().EqualTo("appReference", "arena").TextContainsWhenGiven("name", "");
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void Query_parameters_come_in_fixed_order_with_capitalised_booleans()
    {
        // Descending is set to false and is still sent, while an unset field is left out entirely,
        // so false and unset must stay distinguishable. Spaces become %20 here, unlike the plus
        // sign used in forms.
        var q = new DataQuery
        {
            constraints = new ConstraintList().EqualTo("a", "b"),
            sortField = "Created Date",
            descending = false,
            cursor = 200,
            limit = 100,
        }.ToQueryString();
        Assert.Matches(@"^\?constraints=[^&]+&sort_field=Created%20Date&descending=False&cursor=200&limit=100$", q);
        Assert.Equal("?sort_field=var_6&descending=True", new DataQuery { sortField = "var_6", descending = true }.ToQueryString());
        Assert.Equal("", new DataQuery().ToQueryString());
    }
}

/// <summary>
/// Checks how answers become records, including the gaps and surplus keys an answer may contain.
/// </summary>
public class RecordTests
{
    [Fact]
    public void Records_read_their_keys_ignore_unknown_ones_and_keep_defaults()
    {
        const string json = """
        {"response":{"cursor":0,"count":1,"remaining":0,"results":[{
          "_id":"p1","_type":"profile","Created Date":"2024-03-05T07:04:09.000Z","Modified Date":"2024-03-06T00:00:00Z",
          "userID":"u1","coins":12.5,"level":3,"inventory":["a","b"],"var_6":1400,"var_x2":true,"username":null,
          "unknown":{"deep":[1,2]},"clanID":"c"}]}}
        """;
        var p = Assert.Single(VantorJson.Results<Profile>(json));
        Assert.Equal("p1", p._id);
        // Converting to universal time first makes the comparison hold whether the reader returns
        // a UTC or a local time.
        Assert.Equal(new DateTime(2024, 3, 5, 7, 4, 9, DateTimeKind.Utc), p.CreatedDate.ToUniversalTime());
        Assert.Equal(12.5f, p.coins);
        Assert.Equal(3, p.level);
        Assert.Equal(["a", "b"], p.inventory!);
        Assert.Equal(1400f, p.var_6);
        Assert.True(p.var_x2);
        // A null in the answer and a key that is absent both end as empty text, so these string
        // fields can be read without a null check.
        Assert.Equal("", p.username);
        Assert.Equal("", p.skinEquipped);
        Assert.False(p.registered);
    }

    /// <summary>
    /// A missing results array throws just as a page that is not JSON does, so a caller cannot
    /// mistake a broken answer for one with no records.
    /// </summary>
    [Fact]
    public void An_answer_without_results_is_not_read_as_an_empty_list()
    {
        Assert.ThrowsAny<JsonException>(() => VantorJson.Results<Profile>("""{"response":{}}"""));
        Assert.ThrowsAny<JsonException>(() => VantorJson.Results<Profile>("<html>"));
    }
}
