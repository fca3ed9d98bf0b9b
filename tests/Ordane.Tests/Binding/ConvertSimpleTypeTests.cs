/*
 * Checks Tools.ConvertSimpleType against a table of value, target type, expected result and
 * expected error text. The conversion runs under a German culture, which is put back even when the
 * assertion fails, and then the player's error log is read.
 */
using System.Globalization;

using Ordane.Core;

namespace Ordane.Tests.Binding;

[Collection(FrameworkCollection.Name)]
public sealed class ConvertSimpleTypeTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A failed conversion does not throw: "abc" to int returns 0 and logs an error. Null stays
    /// null even for int. A null in the last column demands an empty error log; other text must
    /// occur within some logged line.
    /// </summary>
    public static TheoryData<object?, Type, object?, string?> Cases => new()
    {
        { "12", typeof(int), 12, null },
        { "", typeof(int), 0, null },
        { "", typeof(string), "", null },
        { "", typeof(Uri), null, null },
        { null, typeof(int), null, null },
        { 7, typeof(int), 7, null },
        { "2.5", typeof(float), 2.5f, null },
        { "1.5", typeof(double), 1.5, null },
        { 3, typeof(long), 3L, null },
        { "abc", typeof(int), 0, "类型转换出错：'abc' ==> System.Int32\n" },
        { new object(), typeof(int), 0, "无法转换成类型：'System.Object' ==> System.Int32" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ConvertsThroughTheTypeConvertersInTheInvariantCulture(object? value, Type destination, object? expected, string? error)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, Tools.ConvertSimpleType(value, destination));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        string[] errors = [.. _t.Lines(Ordane.Engine.LogType.Error)];
        if (error == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
        }
    }
}
