// The desktop entry point; the window host and the command line are built next.
return 0;
