/*
 * Exits with the code that GhostBench.Run returns for the arguments.
 */
using Switchback.Ghosts.Bench;

return GhostBench.Run(args);
