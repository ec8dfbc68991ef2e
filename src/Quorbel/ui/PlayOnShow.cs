using Quorbel.Engine;

namespace Quorbel;

/// <summary>Plays a clip each time its object comes into view (a panel growing in).</summary>
public sealed class PlayOnShow : Behaviour
{
    public string clip = "panelin";
    int lastFrame = int.MinValue;

    public static PlayOnShow Add(GameObject target, string clip)
    {
        if (target.GetComponent<Animation>() is null) target.AddComponent<Animation>();
        var p = target.AddComponent<PlayOnShow>();
        p.clip = clip;
        return p;
    }

    protected override void Update()
    {
        // Updates stop while the object is hidden, so a gap in the frame count means it was just shown.
        if (Time.frameCount != lastFrame + 1) GetComponent<Animation>()!.Play(clip);
        lastFrame = Time.frameCount;
    }
}
