namespace Game.BTree;

/// <summary>A text task parameter.</summary>
public sealed class LuaBTParameter_string : LuaBTParameter<string>;
