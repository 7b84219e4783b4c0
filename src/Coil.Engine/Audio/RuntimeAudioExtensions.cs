using Coil.Engine.Core;

namespace Coil.Engine.Audio;

/// <summary>Gives every runtime an <c>Audio</c> property: its listener.</summary>
public static class RuntimeAudioExtensions
{
    extension(Runtime runtime)
    {
        /// <summary>The runtime's audio listener (global volume and live sources).</summary>
        public AudioListener Audio => AudioListener.Of(runtime);
    }
}
