/*
 * Selects which transform property a SequenceMove step animates.
 */
namespace Game.Common.Tween;

public enum ETweenTypes { Move = 0, Rotate = 1, Scale = 2 }
