/*
 * Pins down what assigning to a BindableProperty tells its subscribers: when they are called, in
 * which order, what they can read meanwhile, and what an exception from one of them does. Each
 * test builds its own properties and counts or records the calls. The last test covers the text
 * form, which depends on the thread's culture and so restores it afterwards.
 */
using System.Globalization;

using Ordane.Core;

namespace Ordane.Tests.Services;

public sealed class BindablePropertyTests
{
    [Fact]
    public void ChangeCallsOnChangeThenWithOldValueSeeingTheStoredValue()
    {
        var calls = new List<string>();
        var score = new BindableProperty<int>(5);
        score.OnChange += v => calls.Add($"new {v} holds {score.Value}");
        score.OnChangeWithOldVal += (o, n) => calls.Add($"old {o} new {n} holds {score.Value}");

        score.Value = 5;
        Assert.Empty(calls);
        score.Value = 7;
        Assert.Equal(["new 7 holds 7", "old 5 new 7 holds 7"], calls);

        calls.Clear();
        // Clear stores the default value, here 0, without calling either event; assigning 0
        // afterwards is no change and stays silent too.
        score.Clear();
        Assert.Equal(0, score.Value);
        score.Value = 0;
        Assert.Empty(calls);
        int plain = score;
        Assert.Equal(0, plain);
    }

    [Fact]
    public void EqualityIsTheHeldTypesOwn()
    {
        // Only two assignments below count as changes, NaN to 0.0 and null to "a". NaN equals NaN,
        // 0.0 equals -0.0, 1.0m equals 1.00m, and the second "a" is a different object with equal
        // text.
        int calls = 0;
        var nan = new BindableProperty<double>(double.NaN);
        nan.OnChange += _ => calls++;
        nan.Value = double.NaN;
        nan.Value = 0.0;
        nan.Value = -0.0;
        var money = new BindableProperty<decimal>(1.0m);
        money.OnChange += _ => calls++;
        money.Value = 1.00m;
        var name = new BindableProperty<object?>(null);
        name.OnChange += _ => calls++;
        name.Value = null;
        name.Value = "a";
        name.Value = new string('a', 1);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void SubscriberErrorReachesTheAssignerAfterTheValueIsStored()
    {
        bool second = false;
        var flag = new BindableProperty<bool>(false);
        flag.OnChange += _ => throw new InvalidOperationException("view failed");
        flag.OnChangeWithOldVal += (_, _) => second = true;
        Assert.Throws<InvalidOperationException>(() => flag.Value = true);
        Assert.True(flag.Value);
        // The exception ended the notification, so the later event was not raised although the
        // value had changed.
        Assert.False(second);
        BindableProperty<int> absent = null!;
        Assert.Throws<NullReferenceException>(() => (int)absent);
    }

    [Fact]
    public void TextIsTheValuesInTheCurrentCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1,5", new BindableProperty<double>(1.5).ToString());
            Assert.Equal("True", new BindableProperty<bool>(true).ToString());
            Assert.Equal("x", new BindableProperty<char>('x').ToString());
            Assert.Equal("null", new BindableProperty<object?>(null).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
