namespace Game;

// Joining classes and presentation forms of the Arabic letters.
public static partial class ArabicShaper
{
    private const char Lam = '\u0644';

    private enum Joining
    {
        None,
        Right,
        Dual,
        Causing,
        Transparent,
    }

    private static Joining JoiningOf(char c)
    {
        if (IsMark(c)) return Joining.Transparent;
        if (c is '\u0640' or '\u200D') return Joining.Causing;
        if (!TryForms(c, out int forms, out _)) return Joining.None;
        return forms switch
        {
            4 => Joining.Dual,
            2 => Joining.Right,
            _ => Joining.None,
        };
    }

    // Harakat, Quranic marks and the superscript alef sit on their letter and do not break joining.
    private static bool IsMark(char c) =>
        c is (>= '\u0610' and <= '\u061A') or (>= '\u064B' and <= '\u065F') or '\u0670'
            or (>= '\u06D6' and <= '\u06DC') or (>= '\u06DF' and <= '\u06E4') or '\u06E7' or '\u06E8'
            or (>= '\u06EA' and <= '\u06ED');

    /// <summary>Number of forms (1, 2 or 4) and the isolated form; forms follow in the order final, initial, medial.</summary>
    private static bool TryForms(char c, out int forms, out int isolated)
    {
        if (c is >= '\u0621' and <= '\u064A')
        {
            var entry = Basic[c - '\u0621'];
            forms = entry.Forms;
            isolated = entry.Isolated;
            return forms > 0;
        }
        (forms, isolated) = c switch
        {
            '\u067E' => (4, 0xFB56), // peh
            '\u0686' => (4, 0xFB7A), // tcheh
            '\u0698' => (2, 0xFB8A), // jeh
            '\u06A9' => (4, 0xFB8E), // keheh
            '\u06AF' => (4, 0xFB92), // gaf
            '\u06CC' => (4, 0xFBFC), // farsi yeh
            _ => (0, 0),
        };
        return forms > 0;
    }

    private static bool TryLamAlef(char alef, out char ligature)
    {
        ligature = alef switch
        {
            '\u0622' => '\uFEF5',
            '\u0623' => '\uFEF7',
            '\u0625' => '\uFEF9',
            '\u0627' => '\uFEFB',
            _ => '\0',
        };
        return ligature != '\0';
    }

    // U+0621 to U+064A; letters without forms (the gap U+063B-U+063F and U+0640) have 0.
    private static readonly (int Forms, int Isolated)[] Basic =
    [
        (1, 0xFE80), // hamza
        (2, 0xFE81), // alef with madda
        (2, 0xFE83), // alef with hamza above
        (2, 0xFE85), // waw with hamza
        (2, 0xFE87), // alef with hamza below
        (4, 0xFE89), // yeh with hamza
        (2, 0xFE8D), // alef
        (4, 0xFE8F), // beh
        (2, 0xFE93), // teh marbuta
        (4, 0xFE95), // teh
        (4, 0xFE99), // theh
        (4, 0xFE9D), // jeem
        (4, 0xFEA1), // hah
        (4, 0xFEA5), // khah
        (2, 0xFEA9), // dal
        (2, 0xFEAB), // thal
        (2, 0xFEAD), // reh
        (2, 0xFEAF), // zain
        (4, 0xFEB1), // seen
        (4, 0xFEB5), // sheen
        (4, 0xFEB9), // sad
        (4, 0xFEBD), // dad
        (4, 0xFEC1), // tah
        (4, 0xFEC5), // zah
        (4, 0xFEC9), // ain
        (4, 0xFECD), // ghain
        (0, 0), (0, 0), (0, 0), (0, 0), (0, 0), // U+063B-U+063F
        (0, 0), // tatweel
        (4, 0xFED1), // feh
        (4, 0xFED5), // qaf
        (4, 0xFED9), // kaf
        (4, 0xFEDD), // lam
        (4, 0xFEE1), // meem
        (4, 0xFEE5), // noon
        (4, 0xFEE9), // heh
        (2, 0xFEED), // waw
        (2, 0xFEEF), // alef maksura (presentation forms hold only isolated and final)
        (4, 0xFEF1), // yeh
    ];
}
