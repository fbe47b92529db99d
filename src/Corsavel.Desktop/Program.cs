// The desktop game's entry point; the window backend is filled in by the desktop work.
return 0;
