/*
 * Grades log messages; Logger.Write picks the line prefix and console stream by it.
 */
namespace Switchback.Engine;

public enum LogLevel { Information, Warning, Error }
