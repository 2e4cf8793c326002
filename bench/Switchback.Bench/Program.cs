/*
 * Exits with the code that BenchProgram.Run returns for the arguments.
 */
using Switchback.Bench;

return BenchProgram.Run(args);
