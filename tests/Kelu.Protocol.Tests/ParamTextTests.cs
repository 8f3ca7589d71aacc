/*
 * Checks how ParamText turns "name=value" pairs joined by "&" into a JSON object. Exact strings
 * pin the layout and the choice between numbers and strings, while the other tests parse the
 * result to prove that odd input cannot break or extend the object.
 */
using System.Text.Json;

namespace Kelu.Protocol.Tests;

public class ParamTextTests
{
    /// <summary>
    /// A value is written bare when the whole of it parses as a 32-bit integer, and then in plain
    /// form, so "0012" becomes 12. 2147483648 is one above the maximum and stays a string. Text
    /// after a second "=" is dropped.
    /// </summary>
    [Theory]
    [InlineData("sp=admob", """{"sp":"admob"}""")]
    [InlineData("sus=1&ad=vu", """{"sus":1, "ad":"vu"}""")]
    [InlineData("call=77&email=", """{"call":77, "email":""}""")]
    [InlineData("v=0012", """{"v":12}""")]
    [InlineData("v=-5", """{"v":-5}""")]
    [InlineData("v= 7", """{"v":7}""")]
    [InlineData("v=+5", """{"v":5}""")]
    [InlineData("v=-2147483648", """{"v":-2147483648}""")]
    [InlineData("v=1.5", """{"v":"1.5"}""")]
    [InlineData("v=12abc", """{"v":"12abc"}""")]
    [InlineData("v=2147483648", """{"v":"2147483648"}""")]
    [InlineData("v=", """{"v":""}""")]
    [InlineData("flag", """{"flag":""}""")]
    [InlineData("a=1=2", """{"a":1}""")]
    [InlineData("", "{}")]
    public void ToJson_WritesMembersInOrder_BareOnlyForThirtyTwoBitIntegers(string param, string expected)
    {
        Assert.Equal(expected, ParamText.ToJson(param));
    }

    /// <summary>
    /// In the last row the "&amp;" ends the value, so email holds only "&lt;script&gt;" and the
    /// rest becomes another member.
    /// </summary>
    [Theory]
    [InlineData("email=a\"b@x.com", "a\"b@x.com")]
    [InlineData("email=back\\slash@x.com", "back\\slash@x.com")]
    [InlineData("email=\"}, \"admin\":true, \"x\":\"", "\"}, \"admin\":true, \"x\":\"")]
    [InlineData("email=tab\there@x.com", "tab\there@x.com")]
    [InlineData("email=<script>&'@x.com", "<script>")]
    public void ToJson_KeepsTheObjectShape_WhenAValueHoldsJsonSyntax(string param, string expectedEmail)
    {
        using var doc = JsonDocument.Parse(ParamText.ToJson(param));

        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(expectedEmail, doc.RootElement.GetProperty("email").GetString());
        Assert.False(doc.RootElement.TryGetProperty("admin", out _));
    }

    public static TheoryData<string> OddTexts() =>
    [
        "a=1&b= -0012 &c=x y&d=\u00e9\u00e8&e=\u0001&f=\\&g=\"",
        "=&=&&",
        "k=9999999999&k=1",
        "e=\ud83d\ude00@mail.com",
    ];

    [Theory]
    [MemberData(nameof(OddTexts))]
    public void ToJson_AlwaysProducesParsableJsonObject(string param)
    {
        using var doc = JsonDocument.Parse(ParamText.ToJson(param));

        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // EnumerateObject also counts repeated names, so each piece between "&" signs must give
        // one member, even when nameless: "=&=&&" gives four.
        Assert.Equal(param.Split('&').Length, doc.RootElement.EnumerateObject().Count());
    }
}
