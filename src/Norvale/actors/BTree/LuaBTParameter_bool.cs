namespace Game.BTree;

/// <summary>A true/false task parameter.</summary>
public sealed class LuaBTParameter_bool : LuaBTParameter<bool>;
