using System.Collections;
using Engine;

namespace Game;

public sealed partial class Tonebox
{
    /// <summary>One voice of the player: an audio source of its own on the player's object.</summary>
    public sealed class Voice
    {
        private readonly Tonebox _manager;
        private Action? _completionHandler;
        // Counts the voice's uses, so a fade started on one use leaves the next one alone.
        private int playCount;

        /// <summary>While set, the player's frame step does not look for the clip's end.</summary>
        internal bool _playingLoopingAudio;

        /// <summary>Seconds since the clip started, advanced by the player's frame step.</summary>
        internal float _elapsedTime;

        public AudioSource audioSource;

        public Voice(Tonebox manager)
        {
            _manager = manager;
            audioSource = manager.AddComponent<AudioSource>();
            audioSource.PlayOnEnable = false;
        }

        public void playAudioClip(AudioClip? clip, float volume, float pitch, float pan)
        {
            playCount++;
            _playingLoopingAudio = false;
            _elapsedTime = 0f;
            audioSource.Clip = clip;
            audioSource.Volume = volume;
            audioSource.Pitch = pitch;
            audioSource.Pan = pan;
            audioSource.Loop = false;
            audioSource.Mute = false;
            audioSource.Play();
        }

        /// <summary>Loops the clip or not; a voice that does not loop goes back to the pool at the clip's end.</summary>
        public Voice setLoop(bool shouldLoop)
        {
            _playingLoopingAudio = shouldLoop;
            audioSource.Loop = shouldLoop;
            return this;
        }

        /// <summary>Runs once when the voice next stops; replaces an earlier handler.</summary>
        public Voice setCompletionHandler(Action? handler)
        {
            _completionHandler = handler;
            return this;
        }

        /// <summary>Stops the sound, runs the completion handler once, and returns the voice to the pool.</summary>
        public void stop()
        {
            audioSource.Stop();
            // Forgotten before it runs: a handler that stops the voice again finds nothing to run.
            var handler = _completionHandler;
            _completionHandler = null;
            if (handler != null)
            {
                try { handler(); }
                catch (Exception ex) { Log.Exception(ex, "sound completion handler"); }
            }
            _manager.recycleSound(this);
        }

        /// <summary>Lowers the volume linearly to 0 over <paramref name="duration"/> seconds (or until the clip ends), then stops.</summary>
        public IEnumerator fadeOut(float duration, Action? onComplete)
        {
            float start = audioSource.Volume;
            int use = playCount;
            while (use == playCount && audioSource.Volume > 0f && _elapsedTime < ClipLength)
            {
                audioSource.Volume -= Engine.Time.DeltaTime * start / duration;
                yield return null;
            }
            // A voice taken back and played again meanwhile belongs to its new sound.
            if (use == playCount) stop();
            onComplete?.Invoke();
        }

        /// <summary>Fades out and stops; <paramref name="handler"/> runs after the voice's own completion handler.</summary>
        public void fadeOutAndStop(float duration, Action? handler = null)
            => _manager.StartRoutine(fadeOut(duration, () => handler?.Invoke()));

        private float ClipLength => audioSource.Clip?.Length ?? 0f;

        /// <summary>A scene change takes the voice back: silent, its handler dropped unrun.</summary>
        internal void TakeBack()
        {
            playCount++;
            _completionHandler = null;
            audioSource.Clip = null;
        }
    }
}
