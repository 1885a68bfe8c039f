#!/usr/bin/env python3
"""Sends UI-driver commands to a running app: scripts/ui.py PORT '{"cmd":"tree"}' '{"cmd":"screenshot","path":"a.png"}'"""
import json, socket, sys

def main():
    port = int(sys.argv[1])
    with socket.create_connection(("127.0.0.1", port), timeout=120) as s:
        f = s.makefile("rw", encoding="utf-8", newline="\n")
        for cmd in sys.argv[2:]:
            f.write(cmd + "\n"); f.flush()
            print(f.readline().rstrip("\n"))

if __name__ == "__main__":
    main()
