using Engine.Audio;
using Engine.Core;

namespace Norvale;

/// <summary>Removes a one-shot sound object once its sound has finished (or when it has no source).</summary>
public sealed class DestroySelfAfterAudio : Component
{
    private AudioSource? _source;
    private bool _looked;

    // The first frame only finds the source, so a sound started in the frame this was added still counts.
    protected override void Update()
    {
        if (!_looked)
        {
            _source = GetComponent<AudioSource>();
            _looked = true;
            return;
        }
        if (_source == null || !_source.IsPlaying) Destroy(SceneObject);
    }
}
