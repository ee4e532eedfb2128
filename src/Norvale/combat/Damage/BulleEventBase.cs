namespace Game.Event;

/// <summary>The event hub of a template-configured bullet; the same events as any damage object.</summary>
public class BulleEventBase : DamageEventBase;
