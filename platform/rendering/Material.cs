using System.Numerics;

namespace FactoryRescue.Platform.Rendering;

/// <summary>
/// How a surface looks. Materials are shared by reference: changing one changes every renderer
/// that uses it; give a renderer its own copy with <see cref="Clone"/>.
/// </summary>
public sealed class Material
{
    public Material(Color color, Texture? mainTexture = null, string name = "Material")
    {
        Color = color;
        MainTexture = mainTexture;
        Name = name;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? MainTexture { get; set; }
    /// <summary>Repeats of the texture across the surface.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Light added regardless of the lights: glows, muzzle flashes, screens.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Ignores lights and fog.</summary>
    public bool Unlit { get; set; }

    public Material Clone() => new(Color, MainTexture, Name) { TextureScale = TextureScale, Emission = Emission, Unlit = Unlit };

    public static Material Default { get; } = new(new Color(0.8f, 0.8f, 0.8f), null, "Default");
}
