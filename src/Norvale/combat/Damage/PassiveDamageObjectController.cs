namespace Game.Controller;

/// <summary>The controller that passive damage objects (area hazards) register with.</summary>
public class PassiveDamageObjectController : DamageObjectController;
