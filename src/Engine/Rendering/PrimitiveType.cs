namespace Engine.Rendering;

/// <summary>The built-in meshes.</summary>
public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }
