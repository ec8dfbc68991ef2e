using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// Takes a received invitation link in a scene without a link controller: the scene "Online" opens
/// and handles it there. Its subscription ends with its scene.
/// </summary>
public sealed class linkRelayScript : Behaviour
{
    protected override void Start() => Platform.DeepLinks.LinkReceived += Received;

    protected override void OnDestroy() => Platform.DeepLinks.LinkReceived -= Received;

    void Received(string link)
    {
        Platform.Log.Write("Link for the scene \"Online\": " + LogText.Clip(link));
        dlinkScript.Forwarded = link;
        Stage.Load(Scenes.Online);
    }

    /// <summary>A scene builder that adds the relay to the scene it builds.</summary>
    public static Action<Scene> With(Action<Scene> build) => scene =>
    {
        build(scene);
        new GameObject("LinkRelay").AddComponent<linkRelayScript>();
    };
}
