namespace Engine.Rendering;

/// <summary>How texels are sampled between their centres.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>What sampling outside 0..1 reads.</summary>
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Pixel layouts of textures. Pixels are kept as RGBA32 in memory whatever the format says.</summary>
public enum TextureFormat { RGBA32, RGB24, R8, Alpha8 }

/// <summary>Pixel layouts of render targets.</summary>
public enum RenderTextureFormat { ARGB32, R8, Default = ARGB32 }
