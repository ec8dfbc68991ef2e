namespace Quorbel.Engine;

/// <summary>A sound by name; the window maps the name to a sound file.</summary>
public sealed record AudioClip(string name)
{
    public override string ToString() => name;
}

/// <summary>Plays clips through the audio service of the object's game (silent outside a frame loop).</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public bool mute { get; set; }

    public void PlayOneShot(AudioClip? oneShot)
    {
        if (oneShot is null || mute) return;
        engine?.Services.Audio.Play(oneShot.name);
    }

    public void Play() => PlayOneShot(clip);
}
