// The namespace of this project is also called Raylib, so the library's classes go by short aliases.
global using Rl = Raylib_cs.Raylib;
global using RlColor = Raylib_cs.Color;
