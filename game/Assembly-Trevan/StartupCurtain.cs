using System.Collections;
using Tavro.Core;

/// <summary>
/// Keeps the start-up's splash and publication notice over the table until they have played out,
/// then removes the loading screen they belong to. The game claims them at the hand-over, because
/// the start-up would otherwise remove its screen as soon as the table draws.
/// </summary>
public sealed class StartupCurtain : Component
{
    [NonSerialized]
    private SceneObject? _layer;

    /// <summary>Watches the claimed presentation layer from <paramref name="host"/>.</summary>
    public static void Hold(SceneObject host, SceneObject layer)
    {
        if (host == null) throw new ArgumentNullException(nameof(host));
        if (layer == null) throw new ArgumentNullException(nameof(layer));
        StartupCurtain curtain = host.AddComponent<StartupCurtain>();
        curtain._layer = layer;
        curtain.StartTask(curtain.Watch());
    }

    private IEnumerator Watch()
    {
        // The layer goes inactive when the notice's time is up; a failure view destroys it instead,
        // and then the screen is the start-up's to keep.
        while (EngineObject.IsAlive(_layer) && _layer.ActiveSelf)
        {
            yield return null;
        }

        if (EngineObject.IsAlive(_layer)) EngineObject.Destroy(_layer.Transform.Root.SceneObject);
        EngineObject.Destroy(this);
    }
}
