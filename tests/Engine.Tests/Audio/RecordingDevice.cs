/*
 * Stands in for an audio device by appending a line of text to Calls for each play, stop, pause,
 * resume, apply and dispose, while Live maps voices not yet stopped to their latest settings and
 * Updates only counts.
 */
namespace Engine.Tests.Audio;

/// <summary>A sound device that writes down what the engine asks of it.</summary>
internal sealed class RecordingDevice : IAudioDevice
{
    public readonly List<string> Calls = [];
    public readonly Dictionary<int, AudioVoiceSettings> Live = [];
    public int Updates;
    private int next;

    public string Name => "recording";

    public int Play(AudioClip clip, in AudioVoiceSettings settings, float startTime)
    {
        // Handles count up from 1, so a stopped voice's number is not given out again.
        int h = ++next;
        Live[h] = settings;
        Calls.Add($"play {h} {clip.Name} v{settings.Volume:0.##} p{settings.Pitch:0.##} pan{settings.Pan:0.##}{(settings.Loop ? " loop" : "")} at {startTime:0.##}");
        return h;
    }

    public void Stop(int voice)
    {
        Live.Remove(voice);
        Calls.Add($"stop {voice}");
    }

    public void Pause(int voice) => Calls.Add($"pause {voice}");

    public void Resume(int voice) => Calls.Add($"resume {voice}");

    public void Apply(int voice, in AudioVoiceSettings settings)
    {
        // The indexer adds as well as replaces.
        Live[voice] = settings;
        Calls.Add($"apply {voice} v{settings.Volume:0.##} p{settings.Pitch:0.##} pan{settings.Pan:0.##}{(settings.Loop ? " loop" : "")}");
    }

    public void Update() => Updates++;

    public void Dispose() => Calls.Add("dispose");
}
