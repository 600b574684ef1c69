/*
 * Checks that OSC packets turn into the right messages, that bad packets are refused without an
 * exception, and that parsing a repeated packet allocates nothing. Well-formed input comes from
 * OscPacketWriter, directly or through Message, while Raw assembles bytes by hand for types and
 * errors to be laid out exactly. The packets go to an OscPacketParser, whose indexer, MessageCount
 * and MalformedPackets hold the outcome of its calls. The string cache and OscMessage are also
 * tested on their own.
 */
using System.Buffers.Binary;
using System.Text;
using Orvane.Platform.Osc;

namespace Orvane.Platform.Tests.Osc;

public class OscPacketParserTests
{
    /// <summary>
    /// Packs one message without a bundle around it. The array is a copy, so callers can slice it
    /// or nest it in other packets.
    /// </summary>
    static byte[] Message(string address, params OscArgument[] args)
    {
        var w = new OscPacketWriter();
        w.Message(address, args);
        return w.Packet.ToArray();
    }

    // Raw OSC bytes: each part is padded with NULs to a multiple of 4 (strings get at least one NUL).
    static byte[] Raw(params object[] parts)
    {
        var bytes = new List<byte>();
        foreach (var p in parts)
        {
            // A part of another type, such as a float, matches no case and adds nothing, so such
            // values must be passed as ready-made bytes.
            switch (p)
            {
                case string s:
                    bytes.AddRange(Encoding.ASCII.GetBytes(s));
                    // The do loop adds a NUL before it tests the length, so "/abc" grows from 4 to
                    // 8 bytes while "/x" ends at 4. It measures the whole buffer, which works as
                    // long as the parts before the string are aligned.
                    do bytes.Add(0); while (bytes.Count % 4 != 0);
                    break;
                case int i:
                    var b = new byte[4];
                    BinaryPrimitives.WriteInt32BigEndian(b, i);
                    bytes.AddRange(b);
                    break;
                case byte[] raw:
                    bytes.AddRange(raw);
                    break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void MessagesAndNestedBundlesComeOutInOrder()
    {
        // The messages sit at bundle depths 1, 2, 3 and 1. The parser must flatten them in packet
        // order, so the last one has to follow the nested bundles although it shares a depth with
        // the first.
        var w = new OscPacketWriter();
        w.BeginBundle();
        w.Message("/VMC/Ext/Bone/Pos", ["Hips", 1f, 2f, 3f, 0f, 0f, 0f, 1f]);
        w.BeginBundle();
        w.Message("/VMC/Ext/T", [1.5f]);
        w.BeginBundle();
        w.Message("/deep", ["ünïcode", -7]);
        w.EndBundle();
        w.EndBundle();
        w.Message("/VMC/Ext/OK", [1, 3, 1]);
        w.EndBundle();

        var p = new OscPacketParser();
        Assert.True(p.TryParse(w.Packet));
        Assert.Equal(4, p.MessageCount);
        Assert.Equal(["/VMC/Ext/Bone/Pos", "/VMC/Ext/T", "/deep", "/VMC/Ext/OK"], Enumerable.Range(0, 4).Select(i => p[i].Address));
        Assert.Equal(new OscArgument[] { "Hips", 1f, 2f, 3f, 0f, 0f, 0f, 1f }, p[0].Arguments.ToArray());
        Assert.Equal(new OscArgument[] { "ünïcode", -7 }, p[2].Arguments.ToArray());
        Assert.Equal(new OscArgument[] { 1, 3, 1 }, p[3].Arguments.ToArray());
        Assert.Equal(0, p.MalformedPackets);
    }

    [Fact]
    public void OtherStandardTypesKeepTheirPlaceAndTheirPayloadIsSkipped()
    {
        // The count 5 is followed by five data bytes and three NULs, 12 bytes in all. A parser
        // that skipped just the counted 5 would read the next argument from the wrong place.
        var blob = Raw(5, new byte[] { 1, 2, 3, 4, 5, 0, 0, 0 });
        var eight = new byte[8];
        var packet = Raw("/x", ",ibhdtScrmTFNI[]fs", 42, blob, eight, eight, eight, "sym", 65, 0x11223344, 0x01020304, BitConverter.GetBytes(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(2.5f))), "end");
        var p = new OscPacketParser();
        Assert.True(p.TryParse(packet));
        var a = p[0].Arguments.ToArray();
        Assert.Equal("ibhdtScrmTFNI[]fs", new string(a.Select(x => (char)x.Type).ToArray()));
        Assert.Equal(42, a[0].IntValue);
        Assert.Equal(2.5f, a[15].FloatValue);
        Assert.Equal("end", a[16].StringValue);
        Assert.False(a[1].IsInt || a[1].IsFloat || a[1].IsString);
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        // The valid packet is 20 bytes: 12 for the padded address, 4 for the tags and 4 for the
        // float. Cutting 1 byte breaks the alignment, and cutting 4 keeps it but removes the
        // float.
        var good = Message("/VMC/Ext/T", 1f);
        // A bundle header is 16 bytes, the padded "#bundle" and an 8-byte time tag. Elements
        // follow, with their size in front.
        var bundle = Raw("#bundle", new byte[8]);
        var d = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a multiple of 4", good[..^1] },
            { "truncated argument", good[..^4] },
            { "address without slash", Raw("x", ",f", 1) },
            { "address without terminator", Encoding.ASCII.GetBytes("/abc") },
            { "no type tags", Raw("/x") },
            { "type tags without comma", Raw("/x", "f", 1) },
            { "unknown type tag", Raw("/x", ",fQ", 1, 2) },
            { "string without terminator", Raw("/x", ",s", Encoding.ASCII.GetBytes("abcd")) },
            { "blob longer than packet", Raw("/x", ",b", 100, 1) },
            { "negative blob", Raw("/x", ",b", -4, 1) },
            { "bytes after the arguments", Raw("/x", ",f", 1, 2) },
            { "bundle element longer than bundle", Raw(bundle, 64, good) },
            { "bundle element of size 0", Raw(bundle, 0) },
            { "bundle element with a bad message", Raw(bundle, good.Length, good, 8, Raw("/x", ",Q")) },
            { "bundle header truncated", Raw("#bundle", 1) },
            { "bad bundle tag", Raw("#bundlX", new byte[8], good.Length, good) },
        };
        var deep = good;
        // The <= wraps the message one time more than MAX_BUNDLE_DEPTH, the smallest depth that
        // must fail. BundlesNestedToTheLimitParse uses < and must succeed, so the two tests
        // together fix the limit exactly.
        for (var i = 0; i <= OscPacketParser.MAX_BUNDLE_DEPTH; i++) deep = Raw(bundle, deep.Length, deep);
        d.Add("bundles nested too deep", deep);
        return d;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedPacketsAreDroppedWholeAndCounted(string why, byte[] packet)
    {
        var p = new OscPacketParser();
        // A good packet goes first so that the parser holds a message. The count of 0 after the
        // failure then proves that the old result is cleared, also when the bad message follows a
        // good one in the same bundle.
        Assert.True(p.TryParse(Message("/ok", 1)));
        Assert.False(p.TryParse(packet), why);
        Assert.Equal(0, p.MessageCount);
        Assert.Equal(1, p.MalformedPackets);
        Assert.True(p.TryParse(Message("/ok", 1)), "the parser keeps working after " + why);
    }

    [Fact]
    public void TruncatedOrCorruptedPacketsNeverThrow()
    {
        var w = new OscPacketWriter();
        w.BeginBundle();
        w.Message("/VMC/Ext/Bone/Pos", ["LeftHand", 1f, 2f, 3f, 0f, 0f, 0f, 1f]);
        w.BeginBundle();
        w.Message("/VMC/Ext/OK", [1, 3, 0]);
        w.EndBundle();
        w.EndBundle();
        var packet = w.Packet.ToArray();
        var p = new OscPacketParser();
        // The full length is left out, since it would give two messages. The cuts that may parse
        // are the one right after the bundle header, with no message, and the one after the first
        // element, with one.
        for (var length = 0; length < packet.Length; length++)
            // a bundle has no length of its own, so a cut at an element boundary is a whole, shorter bundle
            if (p.TryParse(packet.AsSpan(0, length))) Assert.True(p.MessageCount == 0 || p[0].Address == "/VMC/Ext/Bone/Pos" && p.MessageCount == 1, $"prefix {length}");
        // The fixed seed repeats the same damage on a given runtime, so a failure can be
        // reproduced. Each round overwrites one to three bytes, and an exception from TryParse
        // fails the test by itself.
        var random = new Random(1);
        for (var i = 0; i < 20000; i++)
        {
            var copy = (byte[])packet.Clone();
            for (var k = random.Next(1, 4); k > 0; k--) copy[random.Next(copy.Length)] = (byte)random.Next(256);
            if (p.TryParse(copy)) Assert.InRange(p.MessageCount, 1, 2);
        }
    }

    [Fact]
    public void BundlesNestedToTheLimitParse()
    {
        var packet = Message("/m", 1);
        for (var i = 0; i < OscPacketParser.MAX_BUNDLE_DEPTH; i++) packet = Raw(Raw("#bundle", new byte[8]), packet.Length, packet);
        var p = new OscPacketParser();
        Assert.True(p.TryParse(packet));
        Assert.Equal("/m", p[0].Address);
    }

    [Fact]
    public void ParsingARepeatedPacketAllocatesNothing()
    {
        var w = new OscPacketWriter();
        w.BeginBundle();
        for (var i = 0; i < 20; i++) w.Message("/VMC/Ext/Bone/Pos", ["LeftUpperArm", 1f, 2f, 3f, 0f, 0f, 0f, 1f]);
        w.EndBundle();
        var packet = w.Packet.ToArray();
        var p = new OscPacketParser();
        // This unmeasured parse lets the parser create what it keeps for later packets, so the
        // rounds below measure repeats alone.
        p.TryParse(packet);
        // The runtime's tiered compilation may allocate on this thread during one round on a busy machine;
        // an allocation of the parser itself shows in every round.
        var fewest = long.MaxValue;
        // One round without allocation is enough to pass, so the loop ends there.
        for (var round = 0; round < 5 && fewest > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++) p.TryParse(packet);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // Equal addresses must be the same string object, not just the same text.
        Assert.Same(p[0].Address, p[19].Address);
    }

    [Fact]
    public void StringCacheStopsGrowingAtItsBound()
    {
        var cache = new OscStringCache();
        for (var i = 0; i < OscStringCache.MAX_ENTRIES + 100; i++) cache.Get(Encoding.UTF8.GetBytes("name" + i));
        Assert.Equal(OscStringCache.MAX_ENTRIES, cache.Count);
        // This name came after the cache was full. Get must still return its text, although the
        // count shows it was not stored.
        Assert.Equal("name" + (OscStringCache.MAX_ENTRIES + 50), cache.Get(Encoding.UTF8.GetBytes("name" + (OscStringCache.MAX_ENTRIES + 50))));
    }

    [Fact]
    public void ShortMessagesReportTheirArgumentsAbsentOrOutOfRange()
    {
        var m = new OscMessage("/a", 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => m[1]);
        // A null passed for the whole argument array means the arguments are absent, while leaving
        // them out gives an empty list, which counts as present.
        Assert.False(new OscMessage("/a", null).HasArguments);
        Assert.True(new OscMessage("/a").HasArguments);
    }
}
