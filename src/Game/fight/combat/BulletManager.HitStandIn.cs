using Engine;

namespace Game;

// The live-bullet registry that the hit rules look bullets up in.
public sealed partial class BulletManager
{
    public readonly Dictionary<Collider2D, Bullet> bulletDic = [];

    public void AddBullet(Bullet bullet)
    {
        if (bullet.collider2d is null) return;
        if (!bulletDic.TryAdd(bullet.collider2d, bullet))
            Logger.LogError($"BulletManager.AddBullet: 碰撞体 {bullet.collider2d.Name} 已经登记");
    }

    public void RemoveBullet(Bullet bullet)
    {
        if (bullet.collider2d is not null && bulletDic.TryGetValue(bullet.collider2d, out var held) && ReferenceEquals(held, bullet))
            bulletDic.Remove(bullet.collider2d);
    }

    /// <summary>The live bullet of that collider, or none.</summary>
    public Bullet? GetBullet(Collider2D collider) => bulletDic.GetValueOrDefault(collider);
}
