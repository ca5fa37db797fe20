using Velmora.Engine.Core;

namespace Velmora.Engine.Audio;

/// <summary>
/// The ear: 3D sounds fade and pan relative to this object (usually the main camera). How loud
/// everything is overall is <see cref="AudioSystem.ListenerVolume"/>.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => World.Audio.AddListener(this);
    protected internal override void OnDisable() => World.Audio.RemoveListener(this);
}
