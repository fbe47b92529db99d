// The game server's entry point; hosting is filled in by the server work.
return 0;
