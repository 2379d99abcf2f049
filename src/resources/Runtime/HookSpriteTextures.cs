using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace QEL.ResourceManagement;

/// <summary>Holds the textures of the sprites of every image below its object while it lives.</summary>
public sealed class HookSpriteTextures : Behaviour
{
    public List<Texture2D> textures = new();

    protected override void Awake() => Collect(GameObject);

    private void Collect(GameObject go)
    {
        foreach (var image in go.GetComponents<Image>())
            if (image.Sprite?.Texture is { } t) textures.Add(t);
        foreach (var child in go.Transform.Children) Collect(child.GameObject);
    }

    protected override void OnDestroy() => textures.Clear();
}
