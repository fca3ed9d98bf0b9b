/*
 * Checks that protobuf and JSON data pass between compiled host types and types that exist only in
 * interpreted code. HostItem and HostBag mirror the hot Item and Bag by member number, so bytes
 * written on one side can be read on the other. Each test starts a HotWorld from
 * RedirectionSources.Game, runs a hot method by name and compares the text or bytes it returns.
 */
using ProtoBuf;

namespace Ordane.Tests.Binding;

[ProtoContract]
public sealed class HostItem
{
    [ProtoMember(1)] public int Id { get; set; }
    [ProtoMember(2)] public string? Name { get; set; }
}

/// <summary>
/// Members are matched by number, not by name, so a number or DataFormat changed here must change
/// in the hot Bag too.
/// </summary>
[ProtoContract]
public sealed class HostBag
{
    [ProtoMember(1)] public int Owner { get; set; }
    [ProtoMember(2)] public List<HostItem> Items { get; set; } = [];
    [ProtoMember(3)] public long Gold { get; set; }
    [ProtoMember(4, DataFormat = DataFormat.ZigZag)] public int Delta { get; set; }
    [ProtoMember(5)] public HostItem? Best { get; set; }
    [ProtoMember(6, IsPacked = true)] public int[]? Codes { get; set; }
    [ProtoMember(7)] public double Rate { get; set; }
    /// <summary>
    /// The hot side declares an enum here. Protobuf writes an enum as its integer value, so 2 is
    /// read there as Rank.High and High comes back as 2.
    /// </summary>
    [ProtoMember(8)] public int Rank { get; set; }
    [ProtoMember(9)] public byte[]? Blob { get; set; }
    [ProtoMember(10)] public Dictionary<string, HostItem> Stash { get; set; } = [];
    [ProtoMember(11)] public Dictionary<int, string> Names { get; set; } = [];
    /// <summary>
    /// The hot Bag has no member 20, so a value here makes its reader skip a field it does not
    /// know.
    /// </summary>
    [ProtoMember(20)] public string? Unknown { get; set; }
}

[Collection(FrameworkCollection.Name)]
public sealed class SerializerSupportTests : IDisposable
{
    private readonly HotWorld _w = new(RedirectionSources.Game);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AProtobufMessageWrittenByTheHostIsReadIntoHotTypes()
    {
        var bag = new HostBag
        {
            Owner = 7,
            Items = [new HostItem { Id = 2, Name = "盾" }, new HostItem { Id = 3, Name = "盔" }],
            Gold = 1L << 40,
            Delta = -3,
            Best = new HostItem { Id = 1, Name = "剑" },
            Codes = [1, 300],
            Rate = 0.5,
            Rank = 2,
            Blob = [9, 8, 7],
            Stash = new() { ["left"] = new HostItem { Id = 4, Name = "左" } },
            Names = new() { [4] = "四" },
            Unknown = "skipped",
        };
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, bag);

        // The parts follow Describe: 1L << 40 prints as 1099511627776, the 3 after High is the
        // blob's length, and the last 2 is the item count from the read by Type. ToArray copies
        // the whole stream whatever its position, so no rewind is needed.
        Assert.Equal("7|1099511627776|-3|剑|1,300|0.5|High|3|2:盾|3:盔|左,四|2", _w.Run("HotUpdateScripts.Messages", "Describe", stream.ToArray()));
        Assert.Equal("True|7|3|旧", _w.Run("HotUpdateScripts.Messages", "MergeInto", stream.ToArray()));
    }

    [Fact]
    public void AHotMessageWrittenInHotCodeIsReadBackByTheHost()
    {
        var bytes = (byte[])_w.Run("HotUpdateScripts.Messages", "Make")!;
        HostBag bag = Serializer.Deserialize<HostBag>(new MemoryStream(bytes));
        // Rank.High arrives as 2, and -3 survives only if both sides use ZigZag for member 4.
        Assert.Equal((7, 1L << 40, -3, "剑", 0.5, 2), (bag.Owner, bag.Gold, bag.Delta, bag.Best!.Name, bag.Rate, bag.Rank));
        Assert.Equal([1, 300], bag.Codes!);
        Assert.Equal([9, 8], bag.Blob!);
        Assert.Equal("盾", Assert.Single(bag.Items).Name);
        Assert.Equal("钥匙", bag.Stash["key"].Name);
        Assert.Equal("八", bag.Names[8]);
    }

    [Fact]
    public void AHotObjectGoesToJsonAndBack()
    {
        var json = (string)_w.Run("HotUpdateScripts.Json", "Write")!;
        Assert.Equal("""{"name":"玩家","level":3,"tags":["a","b"],"main":{"id":5,"name":"弓"},"bag":[{"id":6,"name":"箭"}],"byName":{"bow":{"id":5,"name":"弓"}},"Ratio":1.5}""", System.Text.RegularExpressions.Regex.Unescape(json));
        Assert.Equal("玩家|3|a,b|5:弓|箭|5|1.5|" + json, _w.Run("HotUpdateScripts.Json", "RoundTrip", json));
    }
}
