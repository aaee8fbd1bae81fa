using System.Runtime.CompilerServices;

// The window renderer reads the 3D module's bookkeeping (draw marks, GPU keys) without widening the public API.
[assembly: InternalsVisibleTo("Engine.Window")]
