namespace Game.Map;

/// <summary>Marks a trap piece for the map scripts.</summary>
public class Trap : DataOnlyPiece;
