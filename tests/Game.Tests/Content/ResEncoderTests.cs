/*
 * Tests the codings of ResEncoder for text, byte arrays and bundle folders. Text and bytes are
 * coded with a repeating key, and decoding with the same key restores them; bundle files instead
 * get a copy of their first maingame bytes put in front. Key and maingame are static, so the
 * constructor and Dispose reset state around each test. The bundle tests write files into
 * temporary folders, run EncodeBundle and compare the contents byte for byte.
 */
using System.Text;

namespace Game.Tests.Content;

// The key is process-wide, and bundle folders are confined to the engine's folders.
[Collection(AppPathsCollection.Name)]
public sealed class ResEncoderTests : IDisposable
{
    private readonly TempAppFolders folders = new();

    public ResEncoderTests() => ResEncoder.Key = ResEncoder.DefaultKey;

    public void Dispose()
    {
        ResEncoder.Key = ResEncoder.DefaultKey;
        // One test lowers the head length to 4; left that way, the bundle tests that count on 88
        // would fail.
        ResEncoder.maingame = 88;
        folders.Dispose();
    }

    /// <summary>
    /// The last text has 39 UTF-16 units, more than two rounds of the 18-character key, and its
    /// surrogate pair sits at indexes 37 and 38, after the second wrap.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "x",
        "Id\tName\r\nHero\t勇者\n",
        "战斗开始！获得经验宝石和金币。",
        "𠀀𠮷𩸽 and 🐉😀𝄞",       // outside the basic plane: surrogate pairs
        "混合 text 🐉 with\ttabs, {0} and %% and \\n",
        new string('界', 37) + "\uD83D\uDE00",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_RoundTripsKeepsItsLengthAndStaysValidUtf8(string text)
    {
        string encoded = ResEncoder.EncodeTxt(text);

        Assert.Equal(text.Length, encoded.Length);
        Assert.Equal(text, ResEncoder.DecodeTxt(encoded));
        // Short texts are exempt, since the empty one can only encode to itself.
        if (text.Length > 3) Assert.NotEqual(text, encoded);
        // Stored in a text asset as UTF-8 and read back without loss.
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        Assert.Equal(encoded, strict.GetString(strict.GetBytes(encoded)));
        // Each unit stays in its class: high surrogate, low surrogate or ASCII. Pairs therefore
        // stay whole; a lone surrogate would make the strict encoder above throw.
        for (int i = 0; i < text.Length; i++)
        {
            Assert.Equal(char.IsHighSurrogate(text[i]), char.IsHighSurrogate(encoded[i]));
            Assert.Equal(char.IsLowSurrogate(text[i]), char.IsLowSurrogate(encoded[i]));
            Assert.Equal(text[i] < 0x80, encoded[i] < 0x80);
        }
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Bytes_RoundTripIntoNewArrays(string text)
    {
        var input = Encoding.UTF8.GetBytes(text);
        // The copy reveals coding done in place, which would change the caller's array.
        var copy = (byte[])input.Clone();

        var encoded = ResEncoder.EncodeBytes(input);

        // This holds for the empty input too: even then a separate array must come back.
        Assert.NotSame(input, encoded);
        Assert.Equal(copy, input);
        Assert.Equal(input.Length, encoded.Length);
        Assert.Equal(input, ResEncoder.DecodeBytes(encoded));
    }

    [Fact]
    public void TheKeyWrapsAtTheNineteenthElementAndRestartsEveryCall()
    {
        string key = ResEncoder.DefaultKey;
        Assert.Equal(18, key.Length);

        // Coding zeros yields the key characters themselves, so the output shows which one was
        // used at each index: 17 takes the last, 18 the first again, and 39 takes key[3].
        var bytes = ResEncoder.EncodeBytes(new byte[40]);
        for (int i = 0; i < bytes.Length; i++) Assert.Equal((byte)key[i % 18], bytes[i]);
        Assert.Equal(bytes[0], bytes[18]);

        string text = ResEncoder.EncodeTxt(new string('\0', 19));
        Assert.Equal(key[0], text[18]);
        Assert.Equal(key[0], ResEncoder.EncodeTxt("\0")[0]);
        // A unit's code depends on its value and index, not on the text's length or on earlier
        // calls, so a shorter text gives a prefix of the longer one's code.
        Assert.Equal(ResEncoder.EncodeTxt("ab"), ResEncoder.EncodeTxt("abc")[..2]);
    }

    [Fact]
    public void AnotherKeyGivesAnotherCodingThatOnlyItUndoes()
    {
        const string text = "勇者 Hero 🐉";
        string withDefault = ResEncoder.EncodeTxt(text);

        ResEncoder.Key = "ZZ-QQQQ-abcdefghij";
        string withOther = ResEncoder.EncodeTxt(text);

        Assert.NotEqual(withDefault, withOther);
        Assert.Equal(text, ResEncoder.DecodeTxt(withOther));
        // A wrong key raises no error here; it just gives a different text.
        Assert.NotEqual(text, ResEncoder.DecodeTxt(withDefault));
    }

    /// <summary>
    /// The accepted form is 18 characters: groups of 2, 4 and 10 ASCII letters joined by dashes.
    /// The rows with a digit, an accented letter or underscores have the right length, so only a
    /// check of the characters can refuse them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("HR-DUNE-WATCHTOWE")]     // 17
    [InlineData("HR-DUNE-WATCHTOWERS")]   // 19
    [InlineData("HRX DUNE-WATCHTOWER")]
    [InlineData("HR-DUN3-WATCHTOWER")]
    [InlineData("HR-DUNE-WATCHTOWÉR")]    // not ASCII
    [InlineData("HR_DUNE_WATCHTOWER")]
    public void AKeyOfTheWrongFormIsRefusedAndTheOldOneKept(string bad)
    {
        var ex = Assert.Throws<ArgumentException>(() => ResEncoder.Key = bad);
        Assert.Contains("XX-XXXX-XXXXXXXXXX", ex.Message, StringComparison.Ordinal);
        Assert.Equal(ResEncoder.DefaultKey, ResEncoder.Key);
    }

    [Fact]
    public void TheKeyComesFromTheCommandLineThenTheEnvironmentThenTheDefault()
    {
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even when an assertion fails.
        string? old = Environment.GetEnvironmentVariable(ResEncoder.KeyVariable);
        try
        {
            Environment.SetEnvironmentVariable(ResEncoder.KeyVariable, "EN-VIRO-NMENTVALUE");
            // Both sources are set at this point, which shows that the command line wins.
            ResEncoder.ConfigureKey("CO-MAND-LINEVALUES");
            Assert.Equal("CO-MAND-LINEVALUES", ResEncoder.Key);
            ResEncoder.ConfigureKey(null);
            Assert.Equal("EN-VIRO-NMENTVALUE", ResEncoder.Key);
            Environment.SetEnvironmentVariable(ResEncoder.KeyVariable, null);
            ResEncoder.ConfigureKey(null);
            Assert.Equal(ResEncoder.DefaultKey, ResEncoder.Key);
            // Only null means that no value was given. An empty string counts as a bad key, and
            // the message names the option it came from.
            Assert.Contains("--res-key", Assert.Throws<ArgumentException>(() => ResEncoder.ConfigureKey("")).Message, StringComparison.Ordinal);
            Environment.SetEnvironmentVariable(ResEncoder.KeyVariable, "too-short");
            // A bad value in the environment is an error as well, not a reason to fall back to the
            // default; the key set before stays.
            Assert.Contains("HORDE_RES_KEY", Assert.Throws<ArgumentException>(() => ResEncoder.ConfigureKey(null)).Message, StringComparison.Ordinal);
            Assert.Equal(ResEncoder.DefaultKey, ResEncoder.Key);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ResEncoder.KeyVariable, old);
        }
    }

    /// <summary>
    /// Steps of 7 modulo 256 do not repeat a value within 256 bytes, so a shifted or misplaced head
    /// copy shows; the seed sets the files apart. Pattern(300, 1) starts 1, 8, 15.
    /// </summary>
    private static byte[] Pattern(int length, int seed)
    {
        var b = new byte[length];
        for (int i = 0; i < length; i++) b[i] = (byte)(i * 7 + seed);
        return b;
    }

    [Fact]
    public void EncodeBundle_PutsTheHeadCopyInFrontOfEveryBundleOfTheFolderOnly()
    {
        string dir = Path.Combine(folders.Content, "AssetBundles");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        // "exact.ab" is just as long as the head, the shortest length accepted. "AssetBundles" has
        // no extension but bears the folder's name and is encoded too. The last three must stay as
        // they are: two other extensions and a bundle in a subfolder.
        var files = new Dictionary<string, byte[]>
        {
            ["hero.ab"] = Pattern(300, 1),
            ["exact.ab"] = Pattern(88, 2),
            ["AssetBundles"] = Pattern(120, 3),
            ["hero.ab.manifest"] = Pattern(10, 4),
            ["notes.txt"] = Pattern(5, 5),
            ["sub/deep.ab"] = Pattern(200, 6),
        };
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(dir, name), bytes);

        ResEncoder.EncodeBundle(dir);

        foreach (var name in new[] { "hero.ab", "exact.ab", "AssetBundles" })
        {
            var before = files[name];
            var after = File.ReadAllBytes(Path.Combine(dir, name));
            Assert.Equal(before.Length + 88, after.Length);
            // For hero.ab, 300 bytes become 388: bytes 0 to 87 repeat bytes 88 to 175, and the old
            // file follows unchanged from 88.
            Assert.Equal(after.AsSpan(0, 88).ToArray(), after.AsSpan(88, 88).ToArray());
            Assert.Equal(before, after.AsSpan(88).ToArray());
        }
        foreach (var name in new[] { "hero.ab.manifest", "notes.txt", "sub/deep.ab" })
            Assert.Equal(files[name], File.ReadAllBytes(Path.Combine(dir, name)));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => Path.GetFileName(f).EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void EncodeBundle_UsesTheHeadLengthTheScriptsSet()
    {
        // With a head of 4 the 6-byte file grows to 10; under the usual 88 it would be refused as
        // too short.
        ResEncoder.maingame = 4;
        string dir = Path.Combine(folders.Persistent, "b");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "a.ab"), [1, 2, 3, 4, 5, 6]);

        ResEncoder.EncodeBundle("b");   // relative: below the persistent data folder

        Assert.Equal(new byte[] { 1, 2, 3, 4, 1, 2, 3, 4, 5, 6 }, File.ReadAllBytes(Path.Combine(dir, "a.ab")));
    }

    [Fact]
    public void EncodeBundle_AShortBundleFailsAndLeavesEveryBundleAsItWas()
    {
        string dir = Path.Combine(folders.Content, "bundles");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "a.ab"), Pattern(200, 1));
        // One byte short of the head. The other bundle is long enough on its own, so finding it
        // unchanged shows that one bad file stops the whole folder.
        File.WriteAllBytes(Path.Combine(dir, "b.ab"), Pattern(87, 2));

        var ex = Assert.Throws<InvalidDataException>(() => ResEncoder.EncodeBundle(dir));

        Assert.Contains("b.ab", ex.Message, StringComparison.Ordinal);
        Assert.Equal(Pattern(200, 1), File.ReadAllBytes(Path.Combine(dir, "a.ab")));
        Assert.Equal(Pattern(87, 2), File.ReadAllBytes(Path.Combine(dir, "b.ab")));
    }

    [Fact]
    public void EncodeBundle_RefusesFoldersOutsideTheContentAndDataFolders()
    {
        File.WriteAllBytes(Path.Combine(folders.Outside, "x.ab"), Pattern(100, 1));

        // The outside folder is named in three ways: by absolute path, by climbing from a relative
        // one, and by climbing out of an allowed folder. The last begins with an allowed path, so
        // comparing the start of the unresolved text would let it pass.
        Assert.Throws<UnauthorizedAccessException>(() => ResEncoder.EncodeBundle(folders.Outside));
        Assert.Throws<UnauthorizedAccessException>(() => ResEncoder.EncodeBundle("../outside"));
        Assert.Throws<UnauthorizedAccessException>(() => ResEncoder.EncodeBundle(Path.Combine(folders.Content, "..", "outside")));

        Assert.Equal(Pattern(100, 1), File.ReadAllBytes(Path.Combine(folders.Outside, "x.ab")));
    }
}
