/*
 * Shake strengths whose numbers GameCamera multiplies by 0.1, so HARD shakes by 0.3 units.
 */
namespace Game.Camera;

public enum CameraVibrationLevel { LIGHT = 1, MEDIUM = 2, HARD = 3 }
