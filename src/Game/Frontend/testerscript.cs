using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Game.Frontend;

/// <summary>A probe for checking collisions in a scene: logs the tag of whatever it touches.</summary>
public sealed class testerscript : Component
{
    protected override void OnCollisionEnter(Collision collision) => World.Log.Line(collision.GameObject.Tag + "hello");
}
