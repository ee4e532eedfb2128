/*
 * Names three update choices; an unassigned field reads as MOBILE_UPDATE, being zero.
 */
namespace Norvale;

public enum UpdateMode { MOBILE_UPDATE = 0, NOT_UPDATE = 1, MOBILE_AND_EDITOR_UPDATE = 2 }
