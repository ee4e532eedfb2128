/*
 * Severity rises with declaration order, which the log's level comparisons rely on.
 */
namespace Engine.Core;

public enum LogLevel { Verbose, Info, Warning, Error }
