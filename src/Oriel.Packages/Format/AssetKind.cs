namespace Oriel.Packages;

/// <summary>What an asset's bytes are, which decides the object a load gives. The numbers are
/// stored in bundle archives, so they never change.</summary>
public enum AssetKind : byte
{
    /// <summary>Text or bytes, loaded as the engine's <see cref="Oriel.Engine.TextAsset"/>.</summary>
    Text = 1,

    /// <summary>An object tree, loaded as a <see cref="Oriel.Engine.Template"/>.</summary>
    Template = 2,

    /// <summary>A scene file, loaded as a <see cref="Oriel.Engine.SceneDocument"/> or into the world.</summary>
    Scene = 3,

    /// <summary>Any other file; read through raw-file loads (or as bytes).</summary>
    Raw = 4,

    /// <summary>A PNG image, loaded as the engine's <see cref="Oriel.Engine.Texture"/> (decoded pixels).</summary>
    Texture = 5,
}
