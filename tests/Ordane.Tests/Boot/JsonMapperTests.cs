/*
 * Checks that numbers in JSON do not depend on the current culture. The theory registers the
 * framework's converters, switches the culture, writes a filled Record, inspects the text and
 * reads it back under the same culture. A step that formatted or parsed fractions by culture would
 * show up in the de-DE and fr-FR rows, where the decimal separator is a comma.
 */
using System.Globalization;

using LitJson;

using Ordane.Core;
using Ordane.Helper;
using Ordane.Interpreter;

namespace Ordane.Tests.Boot;

/// <summary>The JSON mapper's registrations are process-wide, like the framework's other state.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class JsonMapperTests
{
    public sealed class Record
    {
        public float ratio;
        public BindableProperty<int>? level;
        public BindableProperty<double>? rate;
        public BindableProperty<object>? tag;
        public OrdInt coins;
        public OrdDouble share;
        public OrdString? title;
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void NumbersAreWrittenAsInvariantStringsAndReadBackInAnyCulture(string culture)
    {
        // Has to come before the first ToJson or ToObject, which rely on the registered exporters
        // and importers. It runs again for each culture row, on top of the registrations already
        // in the process.
        RegisterJsonMapperHelper.HelperRegister(new InterpreterDomain());
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var record = new Record
            {
                ratio = 1.5f,
                level = new BindableProperty<int>(-42),
                rate = new BindableProperty<double>(0.25),
                tag = new BindableProperty<object>("vip"),
                coins = 1200,
                share = 2.75,
                title = "王者",
            };
            string json = JsonMapper.ToJson(record);
            // The mapper writes a float itself, as an invariant number, before any exporter is asked;
            // the registered importer still reads the string form other writers produce.
            Assert.Contains("\"ratio\":1.5,", json, StringComparison.Ordinal);
            Assert.Equal(1.5f, JsonMapper.ToObject<Record>("""{"ratio":"1.5"}""").ratio);
            Assert.Contains("\"level\":\"-42\"", json, StringComparison.Ordinal);
            Assert.Contains("\"rate\":\"0.25\"", json, StringComparison.Ordinal);
            Assert.Contains("\"coins\":\"1200\"", json, StringComparison.Ordinal);
            Assert.Contains("\"share\":\"2.75\"", json, StringComparison.Ordinal);

            // 1.5, 0.25 and 2.75 are exact in binary, so the comparisons need no tolerance. The
            // tag and title fields are checked only here, by their value after the round trip.
            Record back = JsonMapper.ToObject<Record>(json);
            Assert.Equal(1.5f, back.ratio);
            Assert.Equal(-42, back.level!.Value);
            Assert.Equal(0.25, back.rate!.Value);
            Assert.Equal("vip", back.tag!.Value);
            Assert.Equal(1200, (int)back.coins);
            Assert.Equal(2.75, (double)back.share);
            Assert.Equal("王者", (string?)back.title);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
