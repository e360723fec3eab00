global using Mumo.Engine;
