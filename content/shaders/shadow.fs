#version 330
// Depth only: the shadow atlas has no colour.

void main()
{
}
