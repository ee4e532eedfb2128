namespace Norvale;

/// <summary>Music and sound effects with their two persisted switches.</summary>
public class SoundManager : Manager
{
    private string btDefautSound = "";

    /// <summary>Name of the default button sound.</summary>
    public string BtDefautSound { get => btDefautSound; set => btDefautSound = value ?? ""; }

    /// <summary>Plays the named effect; nothing for the empty string.</summary>
    public virtual void Play(string name) { }
}
