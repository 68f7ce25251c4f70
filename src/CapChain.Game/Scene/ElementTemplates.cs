using CapChain.Game.Elements;
using CapChain.Game.Level;

namespace CapChain.Game.Scene;

/// <summary>
/// The board's element templates as the content editor would save them: one per kind, each with its
/// class, collider, model and explosion effect.
/// </summary>
public static class ElementTemplates
{
    /// <summary>Caps and bombs take the finger within this distance of their centre.</summary>
    private const float PickRadius = 0.45f;

    public static List<ElementTemplate> All()
    {
        var list = new List<ElementTemplate>();
        for (var kind = GameplayElementType.pepsiCap; kind <= GameplayElementType.colaCap; kind++) list.Add(Cap(kind));
        list.Add(Bomb());
        // A box shows as many layers as it has hit points; once bare, the next hit breaks it.
        list.Add(WoodenBox(GameplayElementType.WoodenBox_X4, healthPoints: 4));
        list.Add(WoodenBox(GameplayElementType.WoodenBox_X3, healthPoints: 3));
        list.Add(WoodenBox(GameplayElementType.WoodenBox_X2, healthPoints: 2));
        list.Add(WoodenBox(GameplayElementType.WoodenBox_X1, healthPoints: 1));
        return list;
    }

    public static ElementTemplate Cap(GameplayElementType kind)
    {
        var colour = Palette.Of(kind);
        var effect = Explosion($"{kind} burst", colour, count: 16, speed: 2.4f, size: 0.16f, lifetime: 0.55f);
        return new ElementTemplate(kind, new Template(kind.ToString(), root =>
        {
            var cap = root.AddComponent<CapController>();
            cap.gameplayElementType = kind;
            cap.explosionEffect = effect;
            // Blocked, a cap looks as if the guide's dim lay over it.
            cap.blockedColor = Palette.Dim.WithAlpha(1f);
            cap.blockedDim = Palette.Dim.A;
            root.AddComponent<SphereCollider>().Radius = PickRadius;

            var model = root.World.CreateObject("Model", root.Transform);
            model.Transform.LocalScale = new Vector3(CapController.ModelRestScale);
            var mesh = model.AddComponent<MeshRenderer>();
            mesh.Model = ModelId.Cap;
            mesh.Color = colour;
            mesh.Emblem = Palette.EmblemOf(kind);
            model.AddComponent<Animator>().Clip = ClipId.Wobble;
        }));
    }

    public static ElementTemplate Bomb()
    {
        var effect = Explosion("bomb blast", Palette.Spark, count: 40, speed: 6f, size: 0.2f, lifetime: 0.8f);
        return new ElementTemplate(GameplayElementType.bomb, new Template(nameof(GameplayElementType.bomb), root =>
        {
            var bomb = root.AddComponent<BombController>();
            bomb.gameplayElementType = GameplayElementType.bomb;
            bomb.explosionEffect = effect;
            root.AddComponent<SphereCollider>().Radius = PickRadius;

            var model = root.World.CreateObject("Model", root.Transform);
            model.AddComponent<MeshRenderer>().Model = ModelId.Bomb;
            model.AddComponent<Animator>().Clip = ClipId.Pulse;
        }));
    }

    /// <summary>A crate of four nested layers; the outer ones go first as it takes hits.</summary>
    public static ElementTemplate WoodenBox(GameplayElementType kind, int healthPoints)
    {
        var effect = Explosion($"{kind} splinters", Palette.Wood, count: 12, speed: 2.5f, size: 0.1f);
        return new ElementTemplate(kind, new Template(kind.ToString(), root =>
        {
            var box = root.AddComponent<WoodenBoxController>();
            box.gameplayElementType = kind;
            box.healthPoints = healthPoints;
            box.explosionEffect = effect;
            root.AddComponent<BoxCollider>().Size = new Vector3(0.9f);

            var can = root.World.CreateObject("coronaCan", root.Transform);
            can.Transform.LocalScale = new Vector3(0.8f);
            var canMesh = can.AddComponent<MeshRenderer>();
            canMesh.Model = ModelId.Can;
            canMesh.Color = Palette.Can;
            box.coronaCan = can;

            var layers = new GameObject[4];
            for (var i = 0; i < 4; i++)
            {
                var layer = root.World.CreateObject($"level_0{i}_Parent", root.Transform);
                layer.Transform.LocalScale = new Vector3(0.6f + 0.1f * i);
                var mesh = layer.AddComponent<MeshRenderer>();
                mesh.Model = ModelId.Crate;
                mesh.Color = Color.Lerp(Palette.Wood, Color.FromHex("#8a5a2b"), i / 3f);
                layers[i] = layer;
            }
            box.level_00_Parent = layers[0];
            box.level_01_Parent = layers[1];
            box.level_02_Parent = layers[2];
            box.level_03_Parent = layers[3];
        }));
    }

    /// <summary>A pooled burst that hands itself back to the pool when it is over.</summary>
    public static Template Explosion(string name, Color colour, int count, float speed, float size = 0.12f, float lifetime = 0.6f) =>
        new(name, root =>
        {
            var effect = root.AddComponent<ParticleEffect>();
            effect.Color = colour;
            effect.SecondColor = Color.White;
            effect.Count = count;
            effect.Speed = speed;
            effect.Size = size;
            effect.Lifetime = lifetime;
            root.AddComponent<AutoDespawner>().despawnDelay = lifetime + 0.1f;
        });
}
