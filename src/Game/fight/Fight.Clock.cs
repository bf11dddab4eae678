using System.Globalization;
using System.Text;
using Engine;

namespace Game;

// The clock line over the fight, formatted into a reused buffer: a new second makes no string.
public sealed partial class Fight
{
    public const string ClockTextId = "Tid_Fight_Clock";

    /// <summary>
    /// Shows on <paramref name="label"/> the text "Tid_Fight_Clock" with the clock of
    /// <paramref name="seconds"/> ("mm:ss") and the wave number filled in, as the text table's
    /// look-up would give it, without making a string.
    /// </summary>
    public static void ShowClockText(ScreenText label, int seconds, int wave)
    {
        if (label is null || label.IsDestroyed) return;
        label.SetText(ClockLine.Format(seconds, wave));
    }

    /// <summary>The clock line's text for the current language, kept ready between calls (main thread only).</summary>
    internal static class ClockLine
    {
        private const int MaxLength = 4096;
        private static char[] buffer = new char[64];
        // The table text the format was made from, its language, and the format (null: shown as it is).
        private static string? source;
        private static PbGame.ELanguage language;
        private static CompositeFormat? format;
        private static string plain = string.Empty;
        // The values handed to the formatting, reused: as objects, not structs, so that no copy is boxed.
        private static readonly Clock clock = new();
        private static readonly Number number = new();

        public static ReadOnlySpan<char> Format(int seconds, int wave)
        {
            Prepare();
            if (format is null) return plain;
            clock.seconds = seconds;
            number.value = wave;
            while (true)
            {
                if (buffer.AsSpan().TryWrite(CultureInfo.InvariantCulture, format, out int n, clock, number)) return buffer.AsSpan(0, n);
                if (buffer.Length >= MaxLength) return string.Format(CultureInfo.InvariantCulture, format, clock, number);
                buffer = new char[buffer.Length * 2];
            }
        }

        // The look-up's steps once per table text and language: shaped for Arabic, the escapes
        // turned (the filled-in items are digits, so turning them first gives the same text), parsed.
        private static void Prepare()
        {
            var lang = ConfigManager.CurrentLanguage;
            if (!ConfigManager.textLanguageCfgDic.TryGetValue(ClockTextId, out var row))
            {
                source = null;
                format = null;
                plain = ClockTextId;
                return;
            }
            if (ReferenceEquals(row.Text, source) && lang == language) return;
            source = row.Text;
            language = lang;
            var text = lang == PbGame.ELanguage.Arabic ? ArabicShaper.Shape(row.Text) : row.Text;
            text = text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal).Replace("%%", "%", StringComparison.Ordinal);
            try
            {
                format = CompositeFormat.Parse(text);
                // An item past the two given fails the look-up's formatting too.
                if (format.MinimumArgumentCount > 2) throw new FormatException("Index (zero based) must be greater than or equal to zero and less than the size of the argument list.");
            }
            catch (FormatException ex)
            {
                Logger.LogError("多语言文本格式错误 ID: " + ClockTextId + " " + ex.Message);
                format = null;
                plain = text;
            }
        }
    }

    /// <summary>Seconds as the scripts write a clock: whole minutes and seconds, each at least two digits.</summary>
    internal sealed class Clock : ISpanFormattable
    {
        public int seconds;

        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            // Floor division, as the scripts' "//" and "%" give: the seconds part is 0 to 59.
            int m = seconds / 60, s = seconds % 60;
            if (s < 0)
            {
                m--;
                s += 60;
            }
            charsWritten = 0;
            // Two digits at least, a sign counting as one ("-1", "05").
            if (!m.TryFormat(destination, out int a, m < 0 ? default : "00", CultureInfo.InvariantCulture)) return false;
            if (destination.Length < a + 3) return false;
            destination[a] = ':';
            if (!s.TryFormat(destination[(a + 1)..], out int b, "00", CultureInfo.InvariantCulture)) return false;
            charsWritten = a + 1 + b;
            return true;
        }

        // A text item takes no format of its own, as the scripts' clock string takes none.
        public string ToString(string? format, IFormatProvider? formatProvider)
        {
            Span<char> chars = stackalloc char[16];
            return TryFormat(chars, out int n, default, null) ? new string(chars[..n]) : string.Empty;
        }

        public override string ToString() => ToString(null, null);
    }

    /// <summary>A whole number formatted as itself, held in an object that is reused.</summary>
    internal sealed class Number : ISpanFormattable
    {
        public int value;

        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
            => value.TryFormat(destination, out charsWritten, format, provider);

        public string ToString(string? format, IFormatProvider? formatProvider) => value.ToString(format, formatProvider);

        public override string ToString() => value.ToString(CultureInfo.InvariantCulture);
    }
}
