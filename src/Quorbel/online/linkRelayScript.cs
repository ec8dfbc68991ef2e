using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// Takes a received invitation link in a scene without a link controller: the scene "Online" opens
/// and handles it there. Its subscription ends with its scene.
/// </summary>
public sealed class linkRelayScript : Behaviour
{
    protected override void Start() => Services.DeepLinks.LinkReceived += Received;

    protected override void OnDestroy() => Services.DeepLinks.LinkReceived -= Received;

    void Received(string link)
    {
        Services.Log.Write("Link for the scene \"Online\": " + LogText.Clip(link));
        DB.Game.ForwardedLink = link;
        Stage.Load(Scenes.Online);
    }

    /// <summary>A scene builder that adds the relay to the scene it builds.</summary>
    public static Action<Scene> With(Action<Scene> build) => scene =>
    {
        build(scene);
        new GameObject("LinkRelay", scene).AddComponent<linkRelayScript>();
    };
}
