using System.Numerics;

namespace Oriel.Engine;

/// <summary>One draw call of the window: <see cref="Count"/> vertices from <see cref="First"/>
/// of <see cref="DrawBatcher.Vertices"/>, all drawn with the same material, main texture,
/// opacity and channels. <see cref="Opaque"/>: every pixel it draws is fully opaque, so
/// blending would change nothing. A batch whose shader cannot take per-vertex placement holds
/// one graphic, placed by <see cref="ToClip"/>.</summary>
internal readonly record struct DrawBatch(
    Material Material,
    FontAtlas? Atlas,
    Texture? Texture,
    float Opacity,
    ShaderChannels Channels,
    bool Opaque,
    Vector4 ToClip,
    int First,
    int Count,
    int Graphics);
