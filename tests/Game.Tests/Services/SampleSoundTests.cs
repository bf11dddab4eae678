/*
 * Loads four sounds of the sample pack through ResourceManager and checks their format, channels,
 * frequency and length.
 */
using Engine;

namespace Game.Tests.Services;

[Collection("World")]
public sealed class SampleSoundTests
{
    [Theory]
    [InlineData("bgm_loop", AudioFormat.Ogg, 4.0f)]
    [InlineData("click", AudioFormat.Wav, 0.06f)]
    [InlineData("hit", AudioFormat.Wav, 0.18f)]
    [InlineData("coin", AudioFormat.Wav, 0.3f)]
    public void TheSamplePackSoundsLoadWithTheirLength(string name, AudioFormat format, float seconds)
    {
        var old = AppPaths.ContentRoot;
        try
        {
            AppPaths.ContentRoot = ContentFolder();
            // The cache is cleared after the content root changes, so the clip is read from the
            // sample folder, and again in the finally block, so later tests do not get clips
            // cached from it.
            Resources.ClearCache();
            var clip = ResourceManager.LoadAudioClip("Assets/RawResources/Sound/" + name);
            Assert.NotNull(clip);
            Assert.Equal((name, format, 1, 22050), (clip.Name, clip.Format, clip.Channels, clip.Frequency));
            Assert.Equal(seconds, clip.Length, 3);
        }
        finally
        {
            AppPaths.ContentRoot = old;
            Resources.ClearCache();
        }
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder that has both the solution file and a
    /// content folder, and throws if there is none.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Horde.slnx")) && Directory.Exists(content)) return content;
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }
}
