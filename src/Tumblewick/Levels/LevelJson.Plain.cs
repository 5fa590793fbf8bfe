namespace Tumblewick.Levels;

// The plain reader: the levels as this game writes them, read in one pass over the bytes. It takes only what it
// can read exactly as the general reader does, and gives up at the first thing outside that (an unknown or
// escaped member, a null, an exponent, a long number, a syntax error); the general reader then reads the whole
// text again and gives its result or its error with the place. The shipped resource never needs the second pass.
public static partial class LevelJson
{
    /// <summary>The levels of a text in the plain form, or false (and no levels) for anything else.</summary>
    internal static bool TryReadPlain(ReadOnlySpan<byte> utf8, out List<GameLevel> levels)
    {
        var reader = new PlainReader(utf8);
        if (reader.ReadWrapper(out var read))
        {
            levels = read;
            return true;
        }
        levels = [];
        return false;
    }

    // Powers of ten up to the largest that a double holds exactly.
    private static readonly double[] s_powersOfTen =
        [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22];

    private ref struct PlainReader(ReadOnlySpan<byte> text)
    {
        private readonly ReadOnlySpan<byte> m_text = text;
        private int m_at;

        public bool ReadWrapper(out List<GameLevel> levels)
        {
            levels = new List<GameLevel>(1024);
            if (!Take((byte)'{') || !Name(out var name) || !name.SequenceEqual("Items"u8) || !Take((byte)'['))
                return false;
            if (!Take((byte)']'))
            {
                do
                {
                    if (!Level(out var level))
                        return false;
                    levels.Add(level);
                } while (Take((byte)','));
                if (!Take((byte)']'))
                    return false;
            }
            // Another member of the wrapper, or anything but white space after it, is the general reader's to judge.
            return Take((byte)'}') && Peek() == 0 && m_at == m_text.Length;
        }

        private bool Level(out GameLevel level)
        {
            level = new GameLevel();
            if (!Take((byte)'{'))
                return false;
            if (Take((byte)'}'))
                return true;
            int expected = 0;
            do
            {
                if (!Name(out var name))
                    return false;
                int member = Member(name, expected);
                expected = member + 1;
                bool ok = member switch
                {
                    0 => Int(out level.Columns),
                    1 => Int(out level.Rows),
                    2 => Int(out level.MaxMoves),
                    3 => Int(out level.MaxItem),
                    4 => Int(out level.RowMinId),
                    5 => Float(out level.LockPossibility),
                    6 => Float(out level.BlockPossibility),
                    7 => Float(out level.PresentPossibility),
                    8 => Int(out level.NewCharacter),
                    9 => Targets(level.Targets),
                    10 => Targets(level.OnGoingTargets),
                    11 => Data(level.LevelData),
                    12 => Ints(ref level.StarLimits!),
                    13 => Int(out level.BestScore),
                    14 => Int(out level.StartCount),
                    15 => Bool(out level.IsHard),
                    16 => Bool(out level.IsPuzzle),
                    _ => false,
                };
                if (!ok)
                    return false;
            } while (Take((byte)','));
            return Take((byte)'}');
        }

        private static int Member(ReadOnlySpan<byte> name, int expected)
        {
            var members = s_levelMembers;
            for (int k = 0; k < members.Length; k++)
            {
                int m = (expected + k) % members.Length;
                if (name.SequenceEqual(members[m]))
                    return m;
            }
            return -1;
        }

        // A new level's own lists, data and star limits are filled in place rather than replaced: a level is
        // read into what its constructor made, and a repeated member starts them afresh.

        private bool Targets(List<GameTarget> targets)
        {
            targets.Clear();
            if (!Take((byte)'['))
                return false;
            if (Take((byte)']'))
                return true;
            do
            {
                if (!Take((byte)'{'))
                    return false;
                var target = new GameTarget();
                if (!Take((byte)'}'))
                {
                    do
                    {
                        if (!Name(out var name))
                            return false;
                        bool ok = name.SequenceEqual("Id"u8) ? Int(out target.Id)
                            : name.SequenceEqual("Count"u8) && Int(out target.Count);
                        if (!ok)
                            return false;
                    } while (Take((byte)','));
                    if (!Take((byte)'}'))
                        return false;
                }
                targets.Add(target);
            } while (Take((byte)','));
            return Take((byte)']');
        }

        private bool Data(LevelData data)
        {
            data.Data = [];
            data.Locks = null;
            if (!Take((byte)'{'))
                return false;
            if (Take((byte)'}'))
                return true;
            do
            {
                if (!Name(out var name))
                    return false;
                bool ok = name.SequenceEqual("Data"u8) ? Ints(ref data.Data!)
                    : name.SequenceEqual("Locks"u8) && Ints(ref data.Locks);
                if (!ok)
                    return false;
            } while (Take((byte)','));
            return Take((byte)'}');
        }

        [ThreadStatic] private static List<int>? t_plainInts;

        /// <summary>A list of whole numbers, written into <paramref name="values"/> when that has their count.</summary>
        private bool Ints(ref int[]? values)
        {
            if (!Take((byte)'['))
                return false;
            if (Take((byte)']'))
            {
                values = [];
                return true;
            }
            var ints = t_plainInts ??= new List<int>(64);
            ints.Clear();
            do
            {
                if (!Int(out int value))
                    return false;
                ints.Add(value);
            } while (Take((byte)','));
            if (!Take((byte)']'))
                return false;
            if (values != null && values.Length == ints.Count)
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ints).CopyTo(values);
            else
                values = ints.ToArray();
            return true;
        }

        /// <summary>A whole number of at most nine digits in JSON's form (no leading zero, no fraction or exponent).</summary>
        private bool Int(out int value)
        {
            value = 0;
            Peek();
            var text = m_text;
            int at = m_at;
            bool negative = at < text.Length && text[at] == (byte)'-';
            if (negative)
                at++;
            int start = at;
            while (at < text.Length && (uint)(text[at] - '0') <= 9)
                at++;
            int digits = at - start;
            if (digits is 0 or > 9 || (digits > 1 && text[start] == (byte)'0') || !EndsValue(at))
                return false;
            int number = 0;
            for (int i = start; i < at; i++)
                number = number * 10 + (text[i] - '0');
            value = negative ? -number : number;
            m_at = at;
            return true;
        }

        /// <summary>
        /// A fraction of at most 15 significant digits (and 22 after the point) without sign or exponent. Its digits
        /// and the power of ten are both exact doubles, so their quotient is the nearest double, and a double has
        /// enough bits more than a float that rounding that to a float gives the float nearest to the decimal, as
        /// the general reader does.
        /// </summary>
        private bool Float(out float value)
        {
            value = 0;
            Peek();
            var text = m_text;
            int at = m_at;
            int start = at;
            long mantissa = 0;
            int significant = 0;
            while (at < text.Length && (uint)(text[at] - '0') <= 9)
                if (!AddDigit(ref mantissa, ref significant, text[at++]))
                    return false;
            int whole = at - start;
            if (whole == 0 || (whole > 1 && text[start] == (byte)'0'))
                return false;
            int fraction = 0;
            if (at < text.Length && text[at] == (byte)'.')
            {
                int point = ++at;
                while (at < text.Length && (uint)(text[at] - '0') <= 9)
                    if (at - point == s_powersOfTen.Length - 1 || !AddDigit(ref mantissa, ref significant, text[at++]))
                        return false;
                fraction = at - point;
                if (fraction == 0)
                    return false;
            }
            if (!EndsValue(at))
                return false;
            value = (float)(mantissa / s_powersOfTen[fraction]);
            m_at = at;
            return true;
        }

        private static bool AddDigit(ref long mantissa, ref int significant, byte digit)
        {
            int d = digit - '0';
            if ((mantissa != 0 || d != 0) && ++significant > 15)
                return false;
            mantissa = mantissa * 10 + d;
            return true;
        }

        private bool Bool(out bool value)
        {
            Peek();
            var rest = m_text[m_at..];
            value = rest.StartsWith("true"u8);
            int length = value ? 4 : rest.StartsWith("false"u8) ? 5 : 0;
            if (length == 0 || !EndsValue(m_at + length))
                return false;
            m_at += length;
            return true;
        }

        /// <summary>A member name of plain characters (no escape) and its colon.</summary>
        private bool Name(out ReadOnlySpan<byte> name)
        {
            name = default;
            if (!Take((byte)'"'))
                return false;
            var rest = m_text[m_at..];
            int end = rest.IndexOfAny((byte)'"', (byte)'\\');
            if (end < 0 || rest[end] != (byte)'"')
                return false;
            name = rest[..end];
            // Control characters are not allowed in a JSON string.
            if (name.IndexOfAnyInRange((byte)0, (byte)0x1F) >= 0)
                return false;
            m_at += end + 1;
            return Take((byte)':');
        }

        /// <summary>Whether a number or literal ending before <paramref name="at"/> is followed by what may follow a value.</summary>
        private readonly bool EndsValue(int at) =>
            at < m_text.Length && m_text[at] is (byte)',' or (byte)']' or (byte)'}' or (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';

        private bool Take(byte expected)
        {
            if (Peek() != expected)
                return false;
            m_at++;
            return true;
        }

        /// <summary>The next byte after white space, or 0 at the end of the text.</summary>
        private byte Peek()
        {
            // Most tokens follow the last one directly.
            var text = m_text;
            int at = m_at;
            if ((uint)at < (uint)text.Length && text[at] > (byte)' ')
                return text[at];
            while (at < text.Length)
            {
                byte b = text[at];
                if (b is not ((byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r'))
                    break;
                at++;
            }
            m_at = at;
            return at < text.Length ? text[at] : (byte)0;
        }
    }
}
