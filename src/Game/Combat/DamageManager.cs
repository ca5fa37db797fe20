using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Game.Combat;

/// <summary>
/// A destructible object such as a traffic car: weapons and explosions wear its hit points down;
/// at none it is replaced by a spinning wreck effect and comes back whole 5 seconds later.
/// </summary>
public sealed class DamageManager : Component
{
    /// <summary>The wreck or explosion shown on destruction (a template original; may be none).</summary>
    public GameObject? Effect = null;

    /// <summary>Current hit points.</summary>
    public float HP = 50f;

    /// <summary>Full hit points.</summary>
    public float MaxHP = 50f;

    private Random? _random;

    /// <summary>The copy of <see cref="Effect"/> made by the last destruction.</summary>
    public GameObject? LastEffect { get; private set; }

    public void ApplyDamage(float damage)
    {
        if (HP < 0f) return;
        HP -= damage;
        if (HP <= 0f) Dead();
    }

    public void Dead()
    {
        if (Effect is not null)
        {
            var copy = World.Instantiate(Effect, Transform.Position, Transform.Rotation);
            LastEffect = copy;
            var mine = GetComponent<Rigidbody>();
            var its = copy.GetComponent<Rigidbody>();
            if (mine is not null && its is not null)
            {
                _random ??= new Random(GameObject.Path.GetHashCode(StringComparison.Ordinal));
                its.velocity = mine.velocity;
                var spin = MathUtil.ToEuler(RandomRotation(_random));
                its.AddTorque(spin * _random.Next(100, 2000));
            }
        }
        if (CompareTag("trafficdetector"))
        {
            Root()?.SetActive(false);
            Invoke(nameof(respawntraffic), 5f);
        }
        else
        {
            GameObject.SetActive(false);
            Invoke(nameof(respawn), 5f);
        }
    }

    public void respawn()
    {
        HP = MaxHP;
        GameObject.SetActive(true);
    }

    public void respawntraffic()
    {
        HP = MaxHP;
        Root()?.SetActive(true);
    }

    // A traffic car's detector sits three levels below the car's root.
    private GameObject? Root() => Transform.Parent?.Parent?.Parent?.GameObject;

    private static Quaternion RandomRotation(Random r)
    {
        // Uniform over rotations (Shoemake).
        double u1 = r.NextDouble(), u2 = r.NextDouble() * Math.PI * 2, u3 = r.NextDouble() * Math.PI * 2;
        double a = Math.Sqrt(1 - u1), b = Math.Sqrt(u1);
        return new Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3)));
    }
}
