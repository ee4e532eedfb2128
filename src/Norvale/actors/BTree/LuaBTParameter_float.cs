namespace Game.BTree;

/// <summary>A number task parameter.</summary>
public sealed class LuaBTParameter_float : LuaBTParameter<float>;
