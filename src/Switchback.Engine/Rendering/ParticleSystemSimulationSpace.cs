namespace Switchback.Engine;

/// <summary>Local: particles move with the emitter's object. World: once emitted they stay where they are.</summary>
public enum ParticleSystemSimulationSpace { Local, World }
