/*
 * Pins the text format in which GameDataController keeps int, bool, float, long and string values,
 * and how it answers damaged or mistyped ones. Save turns a value into a binary record and stores
 * it as Base64 under a key; Load decodes the text and checks the type asked for. The tests use the
 * static controller and look at the same store directly, either to compare the written text or to
 * plant a broken one. Others call ValueRecord itself, to prove that its quick readers agree with
 * the general decoder.
 */
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Progress;

/// <summary>
/// GameDataController is static and works on the current engine's store, so these tests must not
/// run beside others that set up an engine.
/// </summary>
[Collection("Scene")]
public sealed class GameDataControllerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the store exists when the engine is
    /// built on it. Keeping the reference lets a test see the raw texts.
    /// </summary>
    private readonly MemoryPreferenceStore m_store = new();
    private readonly Tumblewick.Platform.Engine m_engine;

    public GameDataControllerTests() => m_engine = new Tumblewick.Platform.Engine(new GameContext(store: m_store));

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// 65 characters would fit a one-byte length, which reaches 127, but their 130 bytes do not.
    /// The record must therefore count bytes rather than characters.
    /// </summary>
    private static readonly string LongUmlauts = new('\u00E4', 65); // 130 bytes of UTF-8

    // Expected texts worked out by hand from the record layout (header, class record, value, end).
    public static TheoryData<object, string> Golden => new()
    {
        { 5, "AAEAAAD/////AQAAAAAAAAAEAQAAAAxTeXN0ZW0uSW50MzIBAAAAB21fdmFsdWUACAUAAAAL" },
        { -1, "AAEAAAD/////AQAAAAAAAAAEAQAAAAxTeXN0ZW0uSW50MzIBAAAAB21fdmFsdWUACP////8L" },
        { int.MaxValue, "AAEAAAD/////AQAAAAAAAAAEAQAAAAxTeXN0ZW0uSW50MzIBAAAAB21fdmFsdWUACP///38L" },
        { true, "AAEAAAD/////AQAAAAAAAAAEAQAAAA5TeXN0ZW0uQm9vbGVhbgEAAAAHbV92YWx1ZQABAQs=" },
        { false, "AAEAAAD/////AQAAAAAAAAAEAQAAAA5TeXN0ZW0uQm9vbGVhbgEAAAAHbV92YWx1ZQABAAs=" },
        { 0.5f, "AAEAAAD/////AQAAAAAAAAAEAQAAAA1TeXN0ZW0uU2luZ2xlAQAAAAdtX3ZhbHVlAAsAAAA/Cw==" },
        { -1.25f, "AAEAAAD/////AQAAAAAAAAAEAQAAAA1TeXN0ZW0uU2luZ2xlAQAAAAdtX3ZhbHVlAAsAAKC/Cw==" },
        { 638000000000000000L, "AAEAAAD/////AQAAAAAAAAAEAQAAAAxTeXN0ZW0uSW50NjQBAAAAB21fdmFsdWUACQAAs6aeodoICw==" },
        { -2L, "AAEAAAD/////AQAAAAAAAAAEAQAAAAxTeXN0ZW0uSW50NjQBAAAAB21fdmFsdWUACf7/////////Cw==" },
        { "", "AAEAAAD/////AQAAAAAAAAAGAQAAAAAL" },
        { "Zoë", "AAEAAAD/////AQAAAAAAAAAGAQAAAARab8OrCw==" },
        { LongUmlauts, "AAEAAAD/////AQAAAAAAAAAGAQAAAIIBw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpMOkw6TDpAs=" },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Writes_the_exact_record_and_reads_it_back(object value, string expected)
    {
        // The theory passes the value as object. Each case gives Save its real static type, since
        // the type argument would otherwise be inferred as object.
        switch (value)
        {
            case int i: GameDataController.Save(i, "k"); break;
            case bool b: GameDataController.Save(b, "k"); break;
            case float f: GameDataController.Save(f, "k"); break;
            case long l: GameDataController.Save(l, "k"); break;
            case string s: GameDataController.Save(s, "k"); break;
        }
        // Comparing with the fixed text comes before reading back, because an encoder and a
        // decoder that share a mistake would still agree with each other.
        Assert.Equal(expected, m_store.Get("k"));

        object? back = value switch
        {
            int => GameDataController.Load<int>("k"),
            bool => GameDataController.Load<bool>("k"),
            float => GameDataController.Load<float>("k"),
            long => GameDataController.Load<long>("k"),
            _ => GameDataController.Load<string>("k"),
        };
        Assert.Equal(value, back);
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void Records_read_in_place_agree_with_the_general_decoder(object value, string text)
    {
        Assert.Equal(value, ValueRecord.DecodeThroughNrbf(Convert.FromBase64String(text)));
        // Line breaks inside the Base64 are legal: such a text takes the general path and reads the same.
        foreach (var variant in new[] { text, text.Insert(20, "\r\n") })
        {
            // A null result means no error, so this also proves that both variants are accepted.
            Assert.Null(ValueRecord.TryDecode(variant, out _, out var back));
            Assert.Equal(value, back);
        }
    }

    /// <summary>
    /// The whole-number fast path takes exactly what the general decoder reads as a whole number: every
    /// record kind, and every one-character change of a whole-number text (the part the fast path decodes).
    /// </summary>
    [Fact]
    public void The_whole_number_reader_agrees_with_the_general_decoder()
    {
        var texts = new List<string>();
        foreach (var n in new[] { 0, 1, -1, 42, int.MaxValue, int.MinValue })
            texts.Add(Convert.ToBase64String(ValueRecord.EncodeInt32(n)));
        texts.Add(Convert.ToBase64String(ValueRecord.EncodeBoolean(true)));
        texts.Add(Convert.ToBase64String(ValueRecord.EncodeSingle(1.5f)));
        texts.Add(Convert.ToBase64String(ValueRecord.EncodeInt64(7)));
        texts.Add(Convert.ToBase64String(ValueRecord.EncodeString("abc")));
        // The record has 54 bytes, which makes 72 Base64 characters without padding. The alphabet
        // has 65 characters, so each position gets 64 changed texts, 4608 in all, among them ones
        // with a misplaced '='.
        var seven = Convert.ToBase64String(ValueRecord.EncodeInt32(7));
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=";
        for (int i = 0; i < seven.Length; i++)
            foreach (var c in alphabet)
                if (c != seven[i])
                    texts.Add(seven[..i] + c + seven[(i + 1)..]);

        int taken = 0;
        foreach (var text in texts)
        {
            // A text counts as a whole number only if it decodes without error and its kind is
            // Int32. A sound bool, float, long or string record must therefore be turned down by
            // the fast path as well.
            var general = ValueRecord.TryDecode(text, out var kind, out var value) == null && kind == StoredValueKind.Int32;
            var fast = ValueRecord.TryReadInt32(text, out var number);
            // The check works both ways: the fast path may neither accept what the decoder refuses
            // nor refuse what it accepts.
            Assert.True(general == fast, $"{text}: the general decoder says {general}, the fast path {fast}");
            if (fast)
            {
                Assert.Equal((int)value!, number);
                taken++;
            }
        }
        // The changes inside the number's own bytes are still whole numbers.
        Assert.True(taken > 6, $"only {taken} texts read as whole numbers");
    }

    [Fact]
    public void An_integer_is_54_bytes_and_a_long_text_has_a_two_byte_length()
    {
        GameDataController.Save(5, "i");
        // The 54 bytes are 17 of header, 32 of class record, 4 of value and 1 end byte.
        Assert.Equal(54, Convert.FromBase64String(m_store.Get("i")!).Length);

        GameDataController.Save(LongUmlauts, "s");
        var bytes = Convert.FromBase64String(m_store.Get("s")!);
        Assert.Equal(new byte[] { 0x82, 0x01 }, bytes[22..24]); // 130 = 0x02 | 0x80, then 0x01
        Assert.Equal(17 + 5 + 2 + 130 + 1, bytes.Length);
    }

    /// <summary>
    /// An empty text counts as existing but loads like an absent key, without an error. Code that
    /// must tell the two apart has to ask Exists.
    /// </summary>
    [Fact]
    public void Absent_and_empty_keys_load_as_the_type_default()
    {
        Assert.Equal(0, GameDataController.Load<int>("none"));
        Assert.Null(GameDataController.Load<string>("none"));
        m_store.Set("empty", "");
        Assert.Equal(0f, GameDataController.Load<float>("empty"));
        Assert.False(GameDataController.Load<bool>("empty"));
        Assert.True(GameDataController.Exists("empty"));
        Assert.False(GameDataController.Exists("none"));
    }

    [Fact]
    public void Unusual_values_survive_the_round_trip()
    {
        foreach (var f in new[] { float.NaN, float.PositiveInfinity, float.Epsilon, -0f })
        {
            GameDataController.Save(f, "f");
            // The bits are compared because -0f equals 0f as a float, so a lost sign would go
            // unnoticed.
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(GameDataController.Load<float>("f")));
        }
        foreach (var l in new[] { long.MinValue, long.MaxValue })
        {
            GameDataController.Save(l, "l");
            Assert.Equal(l, GameDataController.Load<long>("l"));
        }
        // The text takes 20,006 bytes: 20,000 letters, one each for the null character and the
        // line feed, and 4 for the emoji. That is above 16,383, the most a two-byte length can
        // hold, so the length needs three bytes.
        var text = new string('x', 20000) + "\u0000\n🦊";
        GameDataController.Save(text, "s");
        Assert.Equal(text, GameDataController.Load<string>("s"));

        // A null string is stored as an empty one and comes back as "", whereas an absent key
        // loads as null.
        GameDataController.Save<string>(null!, "null");
        Assert.Equal("", GameDataController.Load<string>("null"));
    }

    [Fact]
    public void Delete_removes_one_key_and_DeleteAll_every_key()
    {
        GameDataController.Save(1, "a");
        GameDataController.Save(2, "b");
        GameDataController.Delete("a");
        Assert.False(GameDataController.Exists("a"));
        // Reading b back shows that deleting a left the other key's value untouched.
        Assert.Equal(2, GameDataController.Load<int>("b"));
        GameDataController.DeleteAll();
        Assert.Empty(m_store.Keys);
    }

    [Fact]
    public void Other_types_are_refused_as_programming_errors()
    {
        // The literal 1.0 is a double, so both calls use a type the record format here does not
        // cover. The error differs from StoredValueException, which is about the stored text.
        Assert.Throws<NotSupportedException>(() => GameDataController.Save(1.0, "d"));
        Assert.Throws<NotSupportedException>(() => GameDataController.Load<double>("d"));
    }

    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes);
    private static string Hex(string hex) => B64(Convert.FromHexString(hex));
    /// <summary>
    /// These hex pieces are joined into records by hand: the 17-byte header, then either the 32
    /// bytes of IntClass and a 4-byte value, or the 5 bytes of StringRecord, a length and the text.
    /// The byte 0B ends the message.
    /// </summary>
    private const string Header = "0001000000FFFFFFFF0100000000000000";
    private const string IntClass = "04010000000C53797374656D2E496E74333201000000076D5F76616C75650008";
    private const string StringRecord = "0601000000";

    /// <summary>
    /// Each row is later loaded as int, so the expected error also fixes the order of the checks: a
    /// broken string record must report BadStream, and only a sound one reports WrongType. Among
    /// the lengths, FFFFFF7F claims 268,435,455 bytes where 3 follow, and 8200 spells 2 in two
    /// bytes where one would do, which is refused although the rest fits.
    /// </summary>
    public static TheoryData<string, string, StoredValueError> Malformed()
    {
        var data = new TheoryData<string, string, StoredValueError>
        {
            { "not Base64 at all", "this is not base64!", StoredValueError.NotBase64 },
            { "Base64 of the wrong length", "AAE", StoredValueError.NotBase64 },
            { "non-ASCII text", "äöü", StoredValueError.NotBase64 },
            { "only whitespace, no bytes", "   ", StoredValueError.BadStream },
            { "header only", Hex(Header), StoredValueError.BadStream },
            { "header and message end", Hex(Header + "0B"), StoredValueError.BadStream },
            { "huge string length prefix", Hex(Header + StringRecord + "FFFFFF7F" + "41420B"), StoredValueError.BadStream },
            { "string length past the end", Hex(Header + StringRecord + "10" + "41420B"), StoredValueError.BadStream },
            { "overlong string length", Hex(Header + StringRecord + "8200" + "41420B"), StoredValueError.BadStream },
            { "invalid UTF-8", Hex(Header + StringRecord + "02" + "C3280B"), StoredValueError.BadStream },
            { "member primitive record instead of a class", Hex(Header + "08" + "08" + "05000000" + "0B"), StoredValueError.BadStream },
            { "bytes after the message end", Hex(Header + IntClass + "05000000" + "0B" + "00"), StoredValueError.BadStream },
            { "string record with another id", Hex(Header + "0602000000" + "0141" + "0B"), StoredValueError.BadStream },
            { "boolean byte 2", Hex(Header + "04010000000E53797374656D2E426F6F6C65616E01000000076D5F76616C75650001" + "02" + "0B"), StoredValueError.BadStream },
            { "class record with another member name", Hex(Header + "04010000000C53797374656D2E496E74333201000000075F76616C75650008" + "05000000" + "0B"), StoredValueError.BadStream },
            { "a text record asked for as int", Hex(Header + StringRecord + "0141" + "0B"), StoredValueError.WrongType },
            { "longer than any record", new string('A', ValueRecord.MaxTextLength + 4), StoredValueError.TooLong },
        };

        // The fixed seed gives the same bytes on each run, so a failing row can be repeated.
        var rng = new Random(1234);
        foreach (int length in new[] { 1, 17, 54, 300 })
        {
            var bytes = new byte[length];
            rng.NextBytes(bytes);
            data.Add($"{length} random bytes", B64(bytes), StoredValueError.BadStream);
        }
        // The cuts fall in different parts of the 54 bytes: 16 ends inside the header, 17 is the
        // header alone, 22 and 40 end inside the class record, 52 loses the last byte of the
        // value, and 53 lacks just the end byte.
        var five = Convert.FromHexString(Header + IntClass + "05000000" + "0B");
        foreach (int cut in new[] { 1, 16, 17, 22, 40, 52, 53 })
            data.Add($"int record cut to {cut} bytes", B64(five[..cut]), StoredValueError.BadStream);
        return data;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_texts_raise_the_typed_error_naming_the_key(string name, string text, StoredValueError expected)
    {
        m_store.Set("Dmond", text);
        var ex = Assert.Throws<StoredValueException>(() => GameDataController.Load<int>("Dmond"));
        Assert.Equal(expected, ex.Error);
        Assert.Equal("Dmond", ex.Key);
        Assert.Contains("\"Dmond\"", ex.Message);
        // The name labels the row in the test report. It is used here because the xUnit analyzers
        // report unused theory parameters.
        Assert.NotNull(name);
    }

    [Fact]
    public void Every_mistyped_read_is_a_type_error()
    {
        // Writers and readers list the types in the same order, so equal indexes are the matching
        // pair and the other 20 of the 25 pairs must fail. No number is converted: an int read as
        // long is an error too.
        var writers = new Action[]
        {
            () => GameDataController.Save(1, "k"),
            () => GameDataController.Save(true, "k"),
            () => GameDataController.Save(1f, "k"),
            () => GameDataController.Save(1L, "k"),
            () => GameDataController.Save("1", "k"),
        };
        var readers = new Action[]
        {
            () => GameDataController.Load<int>("k"),
            () => GameDataController.Load<bool>("k"),
            () => GameDataController.Load<float>("k"),
            () => GameDataController.Load<long>("k"),
            () => GameDataController.Load<string>("k"),
        };
        for (int w = 0; w < writers.Length; w++)
        {
            for (int r = 0; r < readers.Length; r++)
            {
                writers[w]();
                if (w == r)
                {
                    readers[r]();
                    continue;
                }
                var ex = Assert.Throws<StoredValueException>(readers[r]);
                Assert.Equal(StoredValueError.WrongType, ex.Error);
            }
        }
    }

    [Fact]
    public void Every_bit_flip_of_a_record_is_either_a_valid_record_or_the_typed_error()
    {
        // All three are loaded as int. The string and long records are there to show that no
        // single flipped bit can make one pass as an int, so they add nothing to the count.
        var originals = new[]
        {
            Convert.FromHexString(Header + IntClass + "05000000" + "0B"),
            Convert.FromBase64String("AAEAAAD/////AQAAAAAAAAAGAQAAAARab8OrCw=="),
            Convert.FromBase64String("AAEAAAD/////AQAAAAAAAAAEAQAAAAxTeXN0ZW0uSW50NjQBAAAAB21fdmFsdWUACf7/////////Cw=="),
        };
        int decoded = 0;
        foreach (var original in originals)
        {
            for (int bit = 0; bit < original.Length * 8; bit++)
            {
                // Each round starts from a fresh copy, so exactly one bit differs from the
                // original. Bit 392, for example, is the lowest bit of byte 49, where the value
                // starts, and turns 5 into 4.
                var bytes = (byte[])original.Clone();
                bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                m_store.Set("k", B64(bytes));
                // Just the typed error is swallowed. An index, overflow or decoding exception that
                // escaped from Load would fail the test.
                try
                {
                    // A flip inside the value itself is a different but valid record: it must
                    // then write back to exactly the same bytes.
                    var value = GameDataController.Load<int>("k");
                    GameDataController.Save(value, "again");
                    Assert.Equal(m_store.Get("k"), m_store.Get("again"));
                    decoded++;
                }
                catch (StoredValueException)
                {
                }
            }
        }
        Assert.Equal(32, decoded); // exactly the 32 bits of the int's value
    }
}
