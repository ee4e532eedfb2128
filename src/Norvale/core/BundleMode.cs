/*
 * Names two bundle modes; an unset field holds DEFAULT, being zero.
 */
namespace Norvale;

public enum BundleMode { DEFAULT = 0, EDITOR_USE_BUNDLE = 1 }
