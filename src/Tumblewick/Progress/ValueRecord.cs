using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Tumblewick.Progress;

/// <summary>The five kinds of value a stored record can hold.</summary>
public enum StoredValueKind
{
    Int32,
    Boolean,
    Single,
    Int64,
    String,
}

/// <summary>
/// The stored record: Base64 of an MS-NRBF stream holding one boxed primitive or one string.
/// We write the bytes ourselves, and reading insists on exactly the shape we write, so a stream that
/// merely decodes is not taken for a value; the value is then read at its fixed place (the stored
/// values are read by the thousand at start-up, and a general decoder costs ten times as much).
/// </summary>
internal static class ValueRecord
{
    /// <summary>Longest stored text we try to decode; nothing the game writes comes near it.</summary>
    public const int MaxTextLength = 1 << 20;

    private const byte RecordSystemClass = 4;
    private const byte RecordString = 6;
    private const byte RecordMessageEnd = 11;

    // Serialisation header: root id 1, header id -1, version 1.0.
    private static readonly byte[] s_header =
        [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    // Header + system class record up to (and including) the primitive type code, per primitive kind.
    private static readonly byte[][] s_primitivePrefix =
    [
        PrimitivePrefix("System.Int32", 8),
        PrimitivePrefix("System.Boolean", 1),
        PrimitivePrefix("System.Single", 11),
        PrimitivePrefix("System.Int64", 9),
    ];

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static int PrimitiveSize(StoredValueKind kind) => kind switch
    {
        StoredValueKind.Int32 => 4,
        StoredValueKind.Boolean => 1,
        StoredValueKind.Single => 4,
        StoredValueKind.Int64 => 8,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static string TypeName(StoredValueKind kind) => kind switch
    {
        StoredValueKind.Int32 => "int",
        StoredValueKind.Boolean => "bool",
        StoredValueKind.Single => "float",
        StoredValueKind.Int64 => "long",
        _ => "string",
    };

    // Written byte by byte into one array: this runs in every process's first store access, where a list of bytes
    // and the text encoder would be compiled for it.
    private static byte[] PrimitivePrefix(string typeName, byte code)
    {
        const string member = "m_value";
        var bytes = new byte[s_header.Length + 6 + typeName.Length + 5 + member.Length + 2];
        s_header.CopyTo(bytes, 0);
        int at = s_header.Length;
        bytes[at++] = RecordSystemClass;
        bytes[at] = 1; // object id 1, then the name's length
        at += 4;
        bytes[at++] = (byte)typeName.Length;
        foreach (var c in typeName)
            bytes[at++] = (byte)c;
        bytes[at] = 1; // one member, then its name's length
        at += 4;
        bytes[at++] = (byte)member.Length;
        foreach (var c in member)
            bytes[at++] = (byte)c;
        bytes[at++] = 0; // binary type: primitive
        bytes[at] = code;
        return bytes;
    }

    // ---- writing ----

    public static byte[] EncodeInt32(int value)
    {
        var bytes = Primitive(StoredValueKind.Int32, out var slot);
        BinaryPrimitives.WriteInt32LittleEndian(slot, value);
        return bytes;
    }

    public static byte[] EncodeBoolean(bool value)
    {
        var bytes = Primitive(StoredValueKind.Boolean, out var slot);
        slot[0] = value ? (byte)1 : (byte)0;
        return bytes;
    }

    public static byte[] EncodeSingle(float value)
    {
        var bytes = Primitive(StoredValueKind.Single, out var slot);
        BinaryPrimitives.WriteSingleLittleEndian(slot, value);
        return bytes;
    }

    public static byte[] EncodeInt64(long value)
    {
        var bytes = Primitive(StoredValueKind.Int64, out var slot);
        BinaryPrimitives.WriteInt64LittleEndian(slot, value);
        return bytes;
    }

    /// <summary>A lone surrogate cannot be written as UTF-8 and becomes U+FFFD.</summary>
    public static byte[] EncodeString(string value)
    {
        int length = s_utf8.GetByteCount(value);
        int prefix = SevenBitLength((uint)length);
        var bytes = new byte[s_header.Length + 5 + prefix + length + 1];
        s_header.CopyTo(bytes, 0);
        int at = s_header.Length;
        bytes[at++] = RecordString;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), 1);
        at += 4;
        for (uint rest = (uint)length; ; rest >>= 7)
        {
            if (rest < 0x80)
            {
                bytes[at++] = (byte)rest;
                break;
            }
            bytes[at++] = (byte)(rest | 0x80);
        }
        at += s_utf8.GetBytes(value, bytes.AsSpan(at));
        bytes[at] = RecordMessageEnd;
        return bytes;
    }

    private static byte[] Primitive(StoredValueKind kind, out Span<byte> valueSlot)
    {
        var prefix = s_primitivePrefix[(int)kind];
        int size = PrimitiveSize(kind);
        var bytes = new byte[prefix.Length + size + 1];
        prefix.CopyTo(bytes, 0);
        bytes[^1] = RecordMessageEnd;
        valueSlot = bytes.AsSpan(prefix.Length, size);
        return bytes;
    }

    private static int SevenBitLength(uint value)
    {
        int n = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            n++;
        }
        return n;
    }

    // ---- reading ----

    /// <summary>
    /// Decodes a stored text. Returns null on success, else the reason it is no value of ours;
    /// never throws for any input.
    /// </summary>
    public static StoredValueError? TryDecode(string text, out StoredValueKind kind, out object? value)
    {
        kind = default;
        value = null;
        if (text.Length > MaxTextLength)
            return StoredValueError.TooLong;
        if (TryDecodePrimitiveText(text, out kind, out value))
            return null;
        // Our records are short: decode them on the stack, and read a record of exactly our shape in place.
        Span<byte> buffer = text.Length <= 1024 ? stackalloc byte[(text.Length / 4 + 1) * 3] : new byte[(text.Length / 4 + 1) * 3];
        if (!Convert.TryFromBase64String(text, buffer, out int count))
            return StoredValueError.NotBase64;
        var stream = buffer[..count];
        if (ShapeOf(stream) is not { } shape)
            return StoredValueError.BadStream;
        kind = shape;
        value = ValueOf(stream, shape);
        return null;
    }

    // A primitive record of our shape always begins with the same Base64 text: the whole groups of three
    // bytes of its fixed prefix. Comparing that text and decoding only the last few characters reads the
    // most common records (the per-level scores) without decoding the whole text.
    private static readonly string[] s_primitiveTextPrefix = BuildTextPrefixes();

    private static string[] BuildTextPrefixes()
    {
        var texts = new string[s_primitivePrefix.Length];
        for (int k = 0; k < texts.Length; k++)
        {
            var prefix = s_primitivePrefix[k];
            texts[k] = Convert.ToBase64String(prefix, 0, prefix.Length / 3 * 3);
        }
        return texts;
    }

    private static bool TryDecodePrimitiveText(string text, out StoredValueKind kind, out object? value)
    {
        kind = default;
        value = null;
        for (int k = 0; k < s_primitivePrefix.Length; k++)
        {
            var prefix = s_primitivePrefix[k];
            int total = prefix.Length + PrimitiveSize((StoredValueKind)k) + 1;
            if (text.Length != (total + 2) / 3 * 4 || !text.StartsWith(s_primitiveTextPrefix[k], StringComparison.Ordinal))
                continue;
            int fixedBytes = prefix.Length / 3 * 3;
            Span<byte> record = stackalloc byte[total + 2];
            prefix.AsSpan(0, fixedBytes).CopyTo(record);
            if (!Convert.TryFromBase64Chars(text.AsSpan(s_primitiveTextPrefix[k].Length), record[fixedBytes..], out int tail)
                || fixedBytes + tail != total)
                return false;
            record = record[..total];
            if (ShapeOf(record) is not { } shape)
                return false;
            kind = shape;
            value = ValueOf(record, shape);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The number in a text that is exactly our whole-number record, read without boxing it; false for
    /// anything else, which the general decoder then looks at. The per-level scores are read this way.
    /// </summary>
    public static bool TryReadInt32(string text, out int value)
    {
        value = 0;
        const int k = (int)StoredValueKind.Int32;
        var prefix = s_primitivePrefix[k];
        var textPrefix = s_primitiveTextPrefix[k];
        if (text.Length != textPrefix.Length + Int32TailChars || !text.StartsWith(textPrefix, StringComparison.Ordinal))
            return false;
        // The tail is two whole groups: the prefix's last byte, the number's four bytes and the end mark.
        if (DecodeGroup(text, textPrefix.Length) is not { } first || DecodeGroup(text, textPrefix.Length + 4) is not { } second)
            return false;
        if (first >> 16 != prefix[^1] || (second & 0xFF) != RecordMessageEnd)
            return false;
        value = (int)(((first >> 8) & 0xFF) | ((first & 0xFF) << 8) | ((second >> 16) << 16) | (((second >> 8) & 0xFF) << 24));
        return true;
    }

    // The whole-number record is 54 bytes: its fixed text ends one byte before the number, which leaves
    // exactly two groups of three bytes for the tail.
    private const int Int32TailChars = 8;

    // Base64 digit values by character; -1 for every character outside the alphabet.
    private static readonly sbyte[] s_base64Digits = BuildBase64Digits();

    private static sbyte[] BuildBase64Digits()
    {
        var digits = new sbyte[128];
        for (int i = 0; i < digits.Length; i++)
            digits[i] = -1; // a loop: the library's fill over this type would be compiled in every process
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
        for (int i = 0; i < alphabet.Length; i++)
            digits[alphabet[i]] = (sbyte)i;
        return digits;
    }

    /// <summary>The three bytes of the four Base64 digits at <paramref name="at"/>, high byte first; null unless all four are digits.</summary>
    private static int? DecodeGroup(string text, int at)
    {
        var digits = s_base64Digits;
        int bits = 0;
        for (int i = at; i < at + 4; i++)
        {
            uint c = text[i];
            int d = c < 128 ? digits[c] : -1;
            if (d < 0)
                return null;
            bits = (bits << 6) | d;
        }
        return bits;
    }

    /// <summary>The value of a record already known to have exactly our shape of that kind.</summary>
    private static object ValueOf(ReadOnlySpan<byte> record, StoredValueKind kind)
    {
        if (kind == StoredValueKind.String)
        {
            var rest = record[(s_header.Length + 5)..^1];
            int used = 1;
            while ((rest[used - 1] & 0x80) != 0)
                used++;
            return s_utf8.GetString(rest[used..]);
        }
        var slot = record[s_primitivePrefix[(int)kind].Length..^1];
        return kind switch
        {
            StoredValueKind.Int32 => BinaryPrimitives.ReadInt32LittleEndian(slot),
            StoredValueKind.Boolean => slot[0] == 1,
            StoredValueKind.Single => BinaryPrimitives.ReadSingleLittleEndian(slot),
            _ => BinaryPrimitives.ReadInt64LittleEndian(slot),
        };
    }

    /// <summary>Decodes a record of any layout through the MS-NRBF reader; a check that our own reading agrees with it.</summary>
    internal static object? DecodeThroughNrbf(ReadOnlySpan<byte> record)
    {
        try
        {
            return NrbfDecoder.Decode(new MemoryStream(record.ToArray(), writable: false)) switch
            {
                PrimitiveTypeRecord<int> i => i.Value,
                PrimitiveTypeRecord<bool> b => b.Value,
                PrimitiveTypeRecord<float> f => f.Value,
                PrimitiveTypeRecord<long> l => l.Value,
                PrimitiveTypeRecord<string> s => s.Value,
                _ => null,
            };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>The kind of a stored text when it has exactly one of our five shapes, else null.</summary>
    public static StoredValueKind? ShapeOf(string text)
    {
        if (text.Length > MaxTextLength)
            return null;
        Span<byte> bytes = text.Length <= 1024 ? stackalloc byte[(text.Length / 4 + 1) * 3] : new byte[(text.Length / 4 + 1) * 3];
        if (!Convert.TryFromBase64String(text, bytes, out int count))
            return null;
        return ShapeOf(bytes[..count]);
    }

    private static StoredValueKind? ShapeOf(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < s_header.Length + 2 || !bytes.StartsWith(s_header) || bytes[^1] != RecordMessageEnd)
            return null;

        if (bytes[s_header.Length] == RecordSystemClass)
        {
            for (int k = 0; k < s_primitivePrefix.Length; k++)
            {
                var prefix = s_primitivePrefix[k];
                var kind = (StoredValueKind)k;
                if (bytes.Length != prefix.Length + PrimitiveSize(kind) + 1 || !bytes.StartsWith(prefix))
                    continue;
                if (kind == StoredValueKind.Boolean && bytes[prefix.Length] > 1)
                    return null;
                return kind;
            }
            return null;
        }

        if (bytes[s_header.Length] != RecordString)
            return null;
        var rest = bytes[(s_header.Length + 1)..];
        if (rest.Length < 6 || BinaryPrimitives.ReadInt32LittleEndian(rest) != 1)
            return null;
        rest = rest[4..];
        uint length = 0;
        int used = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (used == 5 || used >= rest.Length)
                return null;
            byte b = rest[used++];
            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
        }
        if (length > int.MaxValue || used != SevenBitLength(length))
            return null;
        var payload = rest[used..^1];
        if (payload.Length != (int)length || !Utf8.IsValid(payload))
            return null;
        return StoredValueKind.String;
    }
}
