#!/usr/bin/env python3
"""Starts the server the way systemd starts its Type=notify service and sees it become ready.

Where no systemd runs (a CI container), this stands in for it: it names itself "systemd" (the
server looks at its parent's name), listens on a NOTIFY_SOCKET, starts the service's command in the
service's working folder on a free loopback port, waits for READY=1, then asks the ready server for
its icon over HTTP. The wait is a guard against a hang, like the unit's TimeoutStartSec.
"""
import ctypes
import os
import socket
import subprocess
import sys
import tempfile
import urllib.request

PR_SET_NAME = 15
START_GUARD_SECONDS = 60


def free_port():
    with socket.socket() as probe:
        probe.bind(("127.0.0.1", 0))
        return probe.getsockname()[1]


def main(workdir, command):
    ctypes.CDLL(None).prctl(PR_SET_NAME, b"systemd", 0, 0, 0)
    folder = tempfile.mkdtemp()
    notify = os.path.join(folder, "notify")
    listener = socket.socket(socket.AF_UNIX, socket.SOCK_DGRAM)
    listener.bind(notify)
    listener.settimeout(START_GUARD_SECONDS)
    port = free_port()
    server = subprocess.Popen(command + ["--urls", f"http://127.0.0.1:{port}"], cwd=workdir,
                              env=dict(os.environ, NOTIFY_SOCKET=notify))
    try:
        while True:
            try:
                message = listener.recv(4096).decode()
            except socket.timeout:
                print(f"service_ready: no READY=1 within {START_GUARD_SECONDS} s")
                return 1
            if "READY=1" in message.splitlines():
                break
        print(f"service_ready: the server said READY=1 (listening on port {port})")
        with urllib.request.urlopen(f"http://127.0.0.1:{port}/favicon.ico", timeout=10) as answer:
            body = answer.read()
            print(f"service_ready: GET /favicon.ico: {answer.status}, {len(body)} bytes")
            return 0 if answer.status == 200 and body[:4] == b"\0\0\1\0" else 1
    finally:
        server.terminate()
        server.wait(timeout=30)
        listener.close()
        os.unlink(notify)
        os.rmdir(folder)


if __name__ == "__main__":
    if len(sys.argv) < 3:
        print("usage: service_ready.py WORKDIR COMMAND...")
        sys.exit(2)
    sys.exit(main(sys.argv[1], sys.argv[2:]))
