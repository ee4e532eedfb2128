namespace Game.Map;

/// <summary>An editing aid for all waves of a level; off at run time.</summary>
public class SpawnWavesEditorBehaviour : DataOnlyPiece;
