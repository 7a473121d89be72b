global using System.Numerics;
global using Quillmarsh.Engine;
global using Quillmarsh.Engine.Rendering;
global using Quillmarsh.Engine.Scene;
global using Quillmarsh.Engine.Serialization;
global using Color = Quillmarsh.Engine.Color;
