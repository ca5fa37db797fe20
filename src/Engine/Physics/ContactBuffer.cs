using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>A contact between two shapes; the normal points from the first shape to the second.</summary>
internal struct ContactData
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Depth;
}

/// <summary>Reusable contact storage for one shape pair.</summary>
internal sealed class ContactBuffer
{
    public ContactData[] Items = new ContactData[16];
    public int Count;

    public void Clear() => Count = 0;

    public void Add(Vector3 point, Vector3 normal, float depth)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = new ContactData { Point = point, Normal = normal, Depth = depth };
    }

    public void FlipFrom(int start)
    {
        for (int i = start; i < Count; i++) Items[i].Normal = -Items[i].Normal;
    }
}
