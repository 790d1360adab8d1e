using System.Diagnostics.CodeAnalysis;

// the clocks themselves: the system clock behind the window's real time and the wall clock's fallback
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Scope = "namespaceanddescendants", Target = "~N:Engine.Timing", Justification = "The engine's clocks are where the system clock is read.")]
